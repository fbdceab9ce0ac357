using TableFootball.Online;

namespace TableFootball.Tests.Online;

/// <summary>The host's match with a guest that is only a session in this process: its flicks meet the match's rules.</summary>
public sealed class HostMatchTests : IDisposable
{
    readonly OnlineSession guest;
    readonly TestGame game;
    readonly HostLink link;
    readonly Refusals refusals = new();

    /// <summary>What the guest hears of its refused flicks.</summary>
    sealed class Refusals : IHostMessages
    {
        public readonly List<ushort> Turns = new();
        public readonly List<(int First, int Second)> Scores = new(), Ends = new();
        public int Goals;
        public void OnFlickRefused(ushort turn) => Turns.Add(turn);
        public void OnState(in MatchState state) => Scores.Add((state.FirstGoals, state.SecondGoals));
        public void OnGoal(int side) => Goals++;
        public void OnFinished(int result, int firstGoals, int secondGoals) => Ends.Add((firstGoals, secondGoals));
    }

    readonly MemoryNetwork network = new();

    public HostMatchTests()
    {
        var settings = SessionPair.InMemory(network);
        OnlineGame.Settings = settings;
        (var host, guest) = NetworkPace.Connect(network, settings);
        guest.FromHost = refusals;
        var setup = new MatchSetup(3, 0, 12, 0, 0, false, "host");
        // the test host starts from a clean slate, the online match included: it begins after
        game = TestGame.Start(SceneNames.Menu);
        OnlineGame.Use(host, OnlineRole.Host);
        OnlineGame.BeginMatch(setup);
        SceneManager.LoadScene(SceneNames.Game);
        game.Frames(1);
        link = game.Get<HostLink>()!;
        Play(1.5); // kick-off glide
    }

    public void Dispose()
    {
        OnlineGame.End(leave: false);
        game.Dispose();
        guest.Dispose();
    }

    bool Play(double seconds, Func<bool>? until = null) => NetworkPace.Play(game, guest, network, seconds, until);

    void Flick(ushort turn, int unit = 3)
    {
        Protocol.Flick(guest.Writer, turn, unit, new Vec2(1f, 0f), 2.5f);
        guest.SendReliable();
        Play(0.3);
    }

    static Vec3 Where(int unit) => PlayerAI.player2Team[unit - 1].transform.position;

    [Fact]
    public void A_guest_flick_counts_only_in_its_own_turn_and_only_once()
    {
        Assert.True(GlobalGameManager.playersTurn);
        var at = Where(3);
        Flick(link.Turn); // the host's turn: not the guest's to play
        Assert.Equal(1, link.FlicksRefused);
        Assert.Equal(at, Where(3));

        // the host plays, and the turn passes to the guest
        var own = PlayerAI.playerTeam[2];
        game.Press(own.transform.position);
        game.MoveTo(own.transform.position + new Vec3(-2f, 0f, 0f));
        game.Release();
        Assert.True(Play(6, () => GlobalGameManager.opponentsTurn));
        Play(0.1);

        ushort turn = link.Turn;
        Flick((ushort)(turn - 1)); // aimed in a turn that is over
        Assert.Equal(2, link.FlicksRefused);
        Assert.Equal(at, Where(3));

        int shots = game.Log.Count(l => l.StartsWith("shoot power: ", StringComparison.Ordinal));
        Flick(turn);
        Flick(turn); // the same flick again: a copy
        Play(0.3);
        Assert.Equal(shots + 1, game.Log.Count(l => l.StartsWith("shoot power: ", StringComparison.Ordinal)));
        Assert.True(Where(3).X < at.X - 0.5f, "the guest's unit was flicked away from the pointer, towards the host's goal");
        Assert.Equal(2, link.FlicksRefused);
    }

    [Fact]
    public void A_guest_flick_follows_the_local_rules_a_short_drag_cancels_a_long_one_is_capped()
    {
        var own = PlayerAI.playerTeam[2];
        game.Press(own.transform.position);
        game.MoveTo(own.transform.position + new Vec3(-2f, 0f, 0f));
        game.Release();
        Assert.True(Play(6, () => GlobalGameManager.opponentsTurn));
        Play(0.1);

        var at = Where(2);
        Protocol.Flick(guest.Writer, link.Turn, 2, new Vec2(1f, 0f), 0.5f); // shorter than the least drag
        guest.SendReliable();
        guest.SendCopy(); // and its copies, which are the same flick
        guest.SendCopy();
        Play(0.3);
        Assert.Equal(at, Where(2));
        Assert.Equal(1, link.FlicksRefused);
        // the guest is told once, so that it may aim again in this turn
        Assert.True(Play(1, () => refusals.Turns.Count > 0));
        Assert.Equal(new[] { link.Turn }, refusals.Turns);

        Protocol.Flick(guest.Writer, link.Turn, 2, new Vec2(1f, 0f), 40f); // far past the longest drag
        guest.SendReliable();
        Play(0.3);
        // the drag counts 3 at most: 36 before the team's power, as for a local flick
        float power = TeamsManager.getTeamSettings(3).X;
        var expected = playerController.ShotForce(new Vec3(-1f, 0f, 0f), 36f, power).Length();
        Assert.Equal("shoot power: " + LogText.Of(expected), game.Log.Last(l => l.StartsWith("shoot power: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_goal_after_the_final_whistle_counts_on_neither_end_and_a_guest_back_hears_the_true_end()
    {
        var manager = game.Get<GlobalGameManager>()!;
        // the clock runs out with the score 1-0; the ball then rolls in at the other end
        GlobalGameManager.playerGoals = 1;
        GlobalGameManager.gameTimer = Time.timeSinceLevelLoad + 1f;
        Assert.True(Play(3, () => GlobalGameManager.gameIsFinished));
        Assert.Equal((1, 0), manager.FinalScore);
        manager.StartCoroutine(manager.managePostGoal(Tags.Opponent));
        Play(6);

        Assert.Equal(new[] { (1, 0) }, refusals.Ends);
        Assert.Equal(1, refusals.Goals); // the one before the whistle
        Assert.Equal((1, 0), refusals.Scores.Last());
        Assert.DoesNotContain((1, 1), refusals.Scores);
        Assert.Equal("0", manager.opponentGoalsText!.text); // the host's own board did not move either

        // the guest's connection goes and comes back: it is told the same end again
        guest.InMatch = true;
        network.LossPercent = 100;
        Play(7);
        network.LossPercent = 0;
        Assert.True(Play(5, () => refusals.Ends.Count == 2), OnlineGame.Session!.State + " " + guest.State);
        Assert.Equal(new[] { (1, 0), (1, 0) }, refusals.Ends);
    }
}
