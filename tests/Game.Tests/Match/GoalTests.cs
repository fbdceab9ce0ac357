/*
 * Checks what follows a goal: whose score rises, the sequence of about 5.75 seconds before play
 * restarts, and how the match ends around it. Score sends the ball into the goal at the given end,
 * +1 or −1, and GlobalGameManager.goalHappened stays set while the sequence runs. The tests place
 * their waits before or after the 5.75 second mark, so a change to that length affects most of
 * them. EndClockIn brings the end of the match clock into or near the sequence.
 */
namespace TableFootball.Tests.Match;

using static MatchKit;

public class GoalTests
{
    /// <summary>
    /// The end at +1 is the one the first side attacks, in both modes. After a goal there the
    /// second side has conceded and gets the turn; after one at −1 the first side does.
    /// </summary>
    [Theory]
    [InlineData(0, +1, 1, 0)]
    [InlineData(0, -1, 0, 1)]
    [InlineData(1, +1, 1, 0)]
    [InlineData(1, -1, 0, 1)]
    public void A_goal_counts_for_the_side_that_attacks_that_end_and_the_conceding_side_restarts_5_75_s_later(
        int mode, int end, int firstGoals, int secondGoals)
    {
        using var game = Start(mode);
        Score(game, end);
        float goalAt = game.Time;
        Assert.Equal((firstGoals, secondGoals), (GlobalGameManager.playerGoals, GlobalGameManager.opponentGoals));
        Assert.True(GlobalGameManager.goalHappened);
        // Counted after the goal, so that the one extra whistle expected below is that of the
        // restart.
        int whistles = Played(game, Art.StartWhistle);

        Assert.True(game.RunUntil(() => !GlobalGameManager.goalHappened, 7f));
        Assert.InRange(game.Time - goalAt, 5.7f, 5.9f);
        bool firstConceded = secondGoals == 1;
        Assert.Equal(firstConceded, GlobalGameManager.playersTurn);
        Assert.Equal(!firstConceded, GlobalGameManager.opponentsTurn);
        Assert.Equal(whistles + 1, Played(game, Art.StartWhistle));
        Assert.Equal(new Vec3(0f, -0.81f, -0.5f), game.Find("Ball")!.transform.position);
        Assert.True(game.Find("Ball")!.GetComponent<TrailRenderer>()!.enabled);
    }

    [Fact]
    public void An_own_goal_counts_for_the_other_side()
    {
        using var game = Start(1);
        var ball = game.Find("Ball")!;
        var unit = Unit(game, "PlayerUnit-1"); // the keeper, at (−15, −0.75)
        // Seen from the keeper the ball lies at (−1, −1.75), on the goal's side. The drag of (2.5,
        // 4) sends the keeper the opposite way, close to that line.
        ball.transform.position = new Vec3(-16f, -2.5f, -0.5f);
        game.Frames(1);
        // drag up and right: the keeper flies down and left, through the ball into its own goal
        Flick(game, unit, new Vec3(1f, 1.6f, 0f) * 2.5f);
        Assert.True(game.RunUntil(() => GlobalGameManager.opponentGoals == 1, 3f));
        Assert.Equal(0, GlobalGameManager.playerGoals);
    }

    [Fact]
    public void The_goal_sequence_shows_the_banner_and_holds_both_clocks_and_the_turn()
    {
        using var game = Start(1);
        game.Seconds(2f);
        var manager = game.Get<GlobalGameManager>()!;
        Score(game, -1);
        // The length just after the goal, kept to compare with once the sequence has run for a
        // while.
        float bar = BarLength(manager, 1);
        game.Seconds(0.55f);
        var banner = game.Find("GoalBanner");
        Assert.NotNull(banner);
        Assert.Equal(0f, banner!.transform.position.X, 2);

        // the first side's clock would run out meanwhile if it ran
        manager.p1ShootTime = 0.5f;
        // About 4.55 seconds have now passed since the goal, so the sequence is still on. The bar
        // must have exactly its old length although the clock value was cut to 0.5, and the turn
        // must not have passed on. Two more seconds go beyond 5.75, when the banner is gone.
        game.Seconds(4f);
        Assert.Equal(bar, BarLength(manager, 1));
        Assert.True(GlobalGameManager.playersTurn);
        Assert.True(GlobalGameManager.goalHappened);
        game.Seconds(2f);
        Assert.Null(game.Find("GoalBanner"));
    }

    [Fact]
    public void A_ball_entering_the_goal_again_during_the_sequence_counts_once()
    {
        using var game = Start(1);
        Score(game, +1);
        var ball = game.Find("Ball")!;
        // Three entries 0.3 seconds apart all fall within the first second of the sequence, while
        // goalHappened is still set.
        for (int i = 0; i < 3; i++)
        {
            ball.transform.position = new Vec3(15.5f, 1.25f, -0.5f);
            ball.GetComponent<Rigidbody>()!.velocity = new Vec3(10f, 0f, 0f);
            game.Seconds(0.3f);
        }
        Assert.Equal(1, GlobalGameManager.playerGoals);
        Assert.True(game.RunUntil(() => !GlobalGameManager.goalHappened, 7f));
        Assert.Equal((1, 0), (GlobalGameManager.playerGoals, GlobalGameManager.opponentGoals));
    }

    /// <summary>
    /// The score is written directly before the goal: 9 becomes 10 and play goes on, 10 becomes 11
    /// and the match ends. The waits of 5.5 and then 0.5 seconds lie on either side of the 5.75
    /// second mark, so the end may not come early. When the match ends this way, goalHappened stays
    /// set.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void The_11th_goal_ends_the_match_when_its_sequence_is_over_and_the_10th_does_not(int goalsBefore, bool ends)
    {
        using var game = Start(1);
        GlobalGameManager.playerGoals = goalsBefore;
        Score(game, +1);
        game.Seconds(5.5f);
        Assert.False(GlobalGameManager.gameIsFinished);
        game.Seconds(0.5f);
        Assert.Equal(ends, GlobalGameManager.gameIsFinished);
        Assert.Equal(ends, game.Get<GlobalGameManager>()!.gameStatusPlane!.activeSelf);
        Assert.Equal(ends, GlobalGameManager.goalHappened);
    }

    /// <summary>
    /// Two causes could end this match: the clock after 2 seconds and the 11th goal at the end of
    /// its sequence. The clock comes first and the win raises the money from 100 to 130.
    /// </summary>
    [Fact]
    public void The_clock_running_out_during_the_sequence_of_an_11th_goal_ends_the_match_and_pays_once()
    {
        using var game = Start(0, Prefs((Keys.PlayerMoney, 100)));
        GlobalGameManager.playerGoals = 10;
        Score(game, +1);
        EndClockIn(2f);
        game.Seconds(2.1f);
        Assert.True(GlobalGameManager.gameIsFinished);
        Assert.Equal(130, game.Prefs.GetInt(Keys.PlayerMoney));

        // Carries the game past the end of the sequence, 7.1 seconds after the goal. A second
        // ending would show as another log line, win, whistle or payment.
        game.Seconds(5f);
        Assert.Equal(1, Count(game, "GAME IS FINISHED."));
        Assert.Equal(130, game.Prefs.GetInt(Keys.PlayerMoney));
        Assert.Equal(1, game.Prefs.GetInt(Keys.PlayerWins));
        Assert.Equal(1, Played(game, Art.FinishWhistle));
    }

    [Fact]
    public void The_clock_running_out_during_an_ordinary_goal_sequence_ends_the_match_and_no_turn_begins()
    {
        using var game = Start(1);
        Score(game, +1);
        EndClockIn(1f);
        game.Seconds(1.1f);
        Assert.True(GlobalGameManager.gameIsFinished);
        int whistles = Played(game, Art.StartWhistle);
        // The sequence runs to its end although the match is over: goalHappened is cleared and the
        // start whistle sounds once more.
        Assert.True(game.RunUntil(() => !GlobalGameManager.goalHappened, 6f));
        game.Frames(1);
        Assert.Equal(whistles + 1, Played(game, Art.StartWhistle));
        // the turn flags keep the values they had when the match ended
        Assert.True(GlobalGameManager.playersTurn);
        Assert.Equal(2, GlobalGameManager.round);
    }
}
