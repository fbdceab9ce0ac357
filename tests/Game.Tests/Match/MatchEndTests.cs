/*
 * Checks what happens when a match is decided: the result picture and log line, the money and wins
 * stored, the tournament report, and the scene that follows. The tests set the static goal
 * counters directly, let MatchKit.EndClockIn place the end of the match shortly ahead, and then
 * run the game just past that moment. GlobalGameManager then shows its end panel and writes to the
 * preferences, which are read back here. A drawn single match against the computer is tested
 * apart, because it leaves for the penalty scene instead of staying on the panel.
 */
namespace TableFootball.Tests.Match;

using static MatchKit;

public class MatchEndTests
{
    /// <summary>
    /// Pictures 0 and 1 are a win and a loss against the computer, 2 and 3 a win for either human,
    /// and 4 a draw.
    /// </summary>
    public static TheoryData<int, int, int, int, int, string> Results => new()
    {
        // mode, tournament, first side's goals, second side's goals, picture, log line
        { 0, 0, 2, 1, 0, "Player 1 is the winner!!" },
        { 0, 0, 1, 2, 1, "CPU is the winner!!" },
        { 0, 1, 3, 0, 0, "Player 1 is the winner!!" },
        { 0, 1, 0, 1, 1, "CPU is the winner!!" },
        { 0, 1, 2, 2, 4, "(Single Player) We have a Draw!" },
        { 1, 0, 3, 1, 2, "Player 1 is the winner!!" },
        { 1, 0, 1, 3, 3, "Player 2 is the winner!!" },
        { 1, 0, 2, 2, 4, "(Two-Player) We have a Draw!" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void When_the_clock_runs_out_the_result_is_shown_and_stored(int mode, int tournament, int first, int second, int picture, string line)
    {
        // Starting values other than zero show that the end of the match adds to what is stored
        // instead of overwriting it.
        using var game = Start(mode, Prefs((Keys.IsTournament, tournament), (Keys.PlayerMoney, 100), (Keys.PlayerWins, 4), (Keys.TournamentLevel, 1)));
        var manager = game.Get<GlobalGameManager>()!;
        GlobalGameManager.playerGoals = first;
        GlobalGameManager.opponentGoals = second;
        EndClockIn(2.5f); // after the kick-off whistle: the controller's source plays one clip at a time
        game.Seconds(2.6f);

        Assert.True(GlobalGameManager.gameIsFinished);
        Assert.Equal("00 : 00", manager.timeText!.text);
        Assert.Contains("GAME IS FINISHED.", game.Log);
        Assert.Contains(line, game.Log);
        Assert.True(manager.gameStatusPlane!.activeSelf);
        Assert.Same(Art.ResultPicture(picture), manager.statusTextureObject!.GetComponent<Renderer>()!.material.mainTexture);
        Assert.Equal(1, Played(game, Art.FinishWhistle));

        // Only a win over the computer pays: 100 becomes 130 and 4 wins become 5. Player 1 beating
        // a second human shows picture 2 and earns nothing.
        bool paid = picture == 0;
        Assert.Equal(paid ? 130 : 100, game.Prefs.GetInt(Keys.PlayerMoney));
        Assert.Equal(paid ? 5 : 4, game.Prefs.GetInt(Keys.PlayerWins));
        // A tournament match is reported whatever its result, and the level goes from 1 to 2 even
        // after a loss. A draw is stored as 0, the same as a loss.
        bool reported = mode == 0 && tournament == 1;
        Assert.Equal(reported, manager.continueTournamentBtn!.activeSelf);
        Assert.Equal(reported ? 2 : 1, game.Prefs.GetInt(Keys.TournamentLevel));
        Assert.Equal(reported, game.Prefs.HasKey(Keys.TournamentMatchResult));
        if (reported) Assert.Equal(paid ? 1 : 0, game.Prefs.GetInt(Keys.TournamentMatchResult));

        // the end panel stays: only a drawn single match against the computer moves on
        game.Frames(2);
        Assert.Equal(SceneNames.Game, game.ActiveScene);
    }

    [Fact]
    public void A_win_on_a_balance_at_the_top_of_the_range_keeps_it_there_instead_of_turning_negative()
    {
        // The reward of 30 is more than the 10 left below int.MaxValue, and one more win would
        // overflow too. Both values must stop at the maximum.
        using var game = Start(0, Prefs((Keys.PlayerMoney, int.MaxValue - 10), (Keys.PlayerWins, int.MaxValue)));
        GlobalGameManager.playerGoals = 1;
        EndClockIn(0.2f);
        game.Seconds(0.3f);
        Assert.Equal(int.MaxValue, game.Prefs.GetInt(Keys.PlayerMoney));
        Assert.Equal(int.MaxValue, game.Prefs.GetInt(Keys.PlayerWins));
    }

    [Fact]
    public void A_drawn_single_match_against_the_computer_goes_to_the_penalty_shoot_out()
    {
        using var game = Start(0);
        GlobalGameManager.playerGoals = GlobalGameManager.opponentGoals = 2;
        EndClockIn(0.2f);
        game.Seconds(0.3f);
        Assert.Contains("(Single Player) We have a Draw!", game.Log);
        Assert.Equal(SceneNames.Penalty, game.ActiveScene);
    }

    [Fact]
    public void The_end_panel_says_the_result_in_the_language_in_use()
    {
        using var game = Start(0);
        // The language is switched after the match has started but before it ends, so the panel
        // has to pick its text when the result is shown.
        pubR.language_option = 1;
        GlobalGameManager.playerGoals = 3;
        EndClockIn(0.2f);
        game.Seconds(0.3f);
        var manager = game.Get<GlobalGameManager>()!;
        Assert.Equal("لقد فزت!", manager.statusCaption!.text);
        Assert.Equal("3  –  0", manager.statusScore!.text);
        Assert.Contains("30", manager.statusReward!.text);
    }
}
