/*
 * Runs a guest's match in a TestGame and lets each test play the host by writing protocol messages
 * into a bare host session. The constructor connects both sessions over an in-memory network,
 * starts the match as guest and waits out the kick-off glide. FromHost then hands a message to the
 * host's session, and Play moves the frames and the network's clock on until it has taken effect.
 * The match lives in static state (OnlineGame, GlobalGameManager, playerController), so Dispose
 * ends it after each test.
 */
using TableFootball.Online;

namespace TableFootball.Tests.Online;

/// <summary>The guest's match in this process, its host only a session that the test speaks for.</summary>
public sealed class GuestViewTests : IDisposable
{
    readonly OnlineSession host;
    readonly SessionPair.Flicks heard = new();
    readonly TestGame game;

    readonly MemoryNetwork network = new();

    public GuestViewTests()
    {
        var settings = SessionPair.InMemory(network);
        OnlineGame.Settings = settings;
        (host, var guest) = NetworkPace.Connect(network, settings);
        host.FromGuest = heard;
        game = TestGame.Start(SceneNames.Menu);
        // Only after TestGame.Start, which begins from a clean slate and would drop an online
        // match set up earlier.
        OnlineGame.Use(guest, OnlineRole.Guest);
        OnlineGame.BeginMatch(new MatchSetup(3, 0, 12, 0, 0, false, "host"));
        SceneManager.LoadScene(SceneNames.Game);
        game.Frames(1);
        Assert.NotNull(game.Get<GuestView>());
        Play(1.5); // kick-off glide
    }

    public void Dispose()
    {
        OnlineGame.End(leave: false);
        game.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// The game's frames drive only the guest, so the host's session has to be polled alongside
    /// them.
    /// </summary>
    bool Play(double seconds, Func<bool>? until = null) => NetworkPace.Play(game, host, network, seconds, until);

    /// <summary>
    /// Only sends: the guest has heard nothing until a later Play moves the network's clock on.
    /// </summary>
    void FromHost(Action<LiteNetLib.Utils.NetDataWriter> write)
    {
        write(host.Writer);
        Assert.True(host.SendReliable());
    }

    /// <summary>The guest drags its middle unit away from where it aims, as a player would.</summary>
    void Aim()
    {
        var unit = PlayerAI.player2Team[2].transform.position;
        game.Press(unit);
        game.MoveTo(unit + new Vec3(1f, 0f, 0f));
        // A drag of 2.5 is long enough to count as a flick and stays below the cap of 3.
        game.MoveTo(unit + new Vec3(2.5f, 0f, 0f));
        game.Release();
    }

    [Fact]
    public void A_refused_flick_gives_the_guest_its_aim_back_at_once_and_a_late_refusal_of_a_past_turn_does_not()
    {
        FromHost(w => Protocol.State(w, new MatchState(4, MatchStatus.SecondSideTurn | MatchStatus.CanShoot, 0, 0, 3, 0)));
        Assert.True(Play(2, () => playerController.canShoot), "the guest's turn reached it");

        Aim();
        Assert.False(playerController.canShoot); // its flick is on the way: no second one meanwhile
        Assert.True(Play(2, () => heard.Turns.Count > 0), "the flick reached the host");
        Assert.Equal(4, heard.Turns[0]);
        Play(0.3);
        Assert.False(playerController.canShoot, "without the host's answer the aim stays put");

        FromHost(w => Protocol.FlickRefused(w, 4));
        Assert.True(Play(1, () => playerController.canShoot), "the refusal gave the aim back");
        // The first flick is still in the list, so the wait below needs a count to exceed, not
        // just a non-empty list.
        int before = heard.Turns.Count;
        Aim();
        Assert.True(Play(2, () => heard.Turns.Count > before), "a second flick in the same turn went out");

        // the next turn is the guest's too; an answer about turn 4 that turns up late changes nothing
        FromHost(w => Protocol.State(w, new MatchState(5, MatchStatus.SecondSideTurn | MatchStatus.CanShoot, 0, 0, 2, 50)));
        Assert.True(Play(2, () => playerController.canShoot));
        Aim();
        Assert.False(playerController.canShoot);
        FromHost(w => Protocol.FlickRefused(w, 4));
        // Nothing is expected to change, so there is no condition to wait for: the time only lets
        // the late refusal arrive.
        Play(0.5);
        Assert.False(playerController.canShoot);
    }

    [Theory]
    [InlineData(0, 3, "Player 2 wins!", "You are Player 2")]
    [InlineData(0, 2, "Player 1 wins!", "You are Player 2")]
    [InlineData(1, 4, "تعادل", "أنت اللاعب \u20662\u2069")]
    public void The_guests_end_panel_shows_the_hosts_result_and_says_which_side_the_guest_played(int language, int result,
        string caption, string line)
    {
        pubR.language_option = language;
        // Keeps the score in line with the result: 2 gives 2-1, 3 gives 1-2 and the draw, 4, gives
        // 1-1.
        int first = result == 2 ? 2 : 1, second = result == 3 ? 2 : 1;
        FromHost(w => Protocol.Finished(w, result, first, second));
        Assert.True(Play(2, () => GlobalGameManager.gameIsFinished));
        var manager = game.Get<GlobalGameManager>()!;
        Assert.True(manager.gameStatusPlane!.activeSelf);
        Assert.Equal(caption, manager.statusCaption!.text);
        Assert.Equal(line, manager.statusReward!.text);
        Assert.Equal(first + "  –  " + second, manager.statusScore!.text);
    }

    [Fact]
    public void After_the_hosts_end_a_late_score_or_goal_changes_nothing_on_the_guests_board()
    {
        FromHost(w => Protocol.Finished(w, 2, 1, 0));
        FromHost(w => Protocol.Goal(w, 2));
        FromHost(w => Protocol.State(w, new MatchState(9, MatchStatus.Finished, 1, 1, 0, 0)));
        Assert.True(Play(1, () => GlobalGameManager.gameIsFinished));
        // The end alone satisfies the wait above; the goal and the 1-1 state sent behind it get
        // this time to arrive and do their harm.
        Play(0.5);
        var manager = game.Get<GlobalGameManager>()!;
        Assert.Equal((1, 0), (GlobalGameManager.playerGoals, GlobalGameManager.opponentGoals));
        Assert.Equal("1", manager.playerGoalsText!.text);
        Assert.Equal("0", manager.opponentGoalsText!.text);
        Assert.Equal("1  –  0", manager.statusScore!.text);
    }
}
