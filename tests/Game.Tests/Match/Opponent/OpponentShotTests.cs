/*
 * Checks how the computer takes its turn: which unit shoots, where it aims, how hard, and when.
 * ComputerTurn arranges the units and the ball and then hands over the turn with setNewRound(1);
 * about one second later OpponentAI shoots. Results are read from bestShooter, directionToTarget
 * and the log lines of the shot. AimPoint is also called directly, to pin the edges of its bands
 * without running a match. The last tests cover the limit of one shot per turn and the shots
 * called off by a goal or the final whistle.
 */
namespace TableFootball.Tests.Match.Opponent;

using static MatchKit;

public class OpponentShotTests
{
    /// <summary>Puts the computer's units where given (the rest well in front of the ball), the ball at its spot, and gives the computer the turn.</summary>
    static OpponentAI ComputerTurn(TestGame game, Vec3 ball, params Vec3[] units)
    {
        var ai = game.Get<OpponentAI>()!;
        for (int i = 0; i < OpponentAI.myTeam.Length; i++)
        {
            // Units not listed go 3 to the left of the ball, spaced 3 apart in height from y -6.
            // With two units listed, the others stand at y -6, -3 and 0. The computer attacks
            // towards negative x, so none of them counts as behind the ball.
            var at = i < units.Length ? units[i] : new Vec3(ball.X - 3f, -6f + 3f * (i - units.Length), -0.5f);
            OpponentAI.myTeam[i].transform.position = at;
        }
        var b = game.Find("Ball")!;
        b.transform.position = ball;
        // The turn is given last, so units and ball are in place before a shooter is picked.
        game.Get<GlobalGameManager>()!.setNewRound(1);
        return ai;
    }

    const string Shot = " shot the ball with a power of ";

    static string? ShotLine(TestGame game) => game.Log.LastOrDefault(l => l.Contains(Shot, StringComparison.Ordinal));

    /// <summary>
    /// In the first case the unit exactly 1.5 behind is nearer than its rival, about 4.1 away, yet
    /// is passed over. In the second the distances are 6, about 4.1 and about 9.6. In the third,
    /// units 1 and 3 are both 5 away (4 across, 3 up or down) and the later one wins.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3[], string> Choices => new()
    {
        // case, ball, the first units of the computer's side (the others stand in front of the ball), expected shooter
        { "1.5 behind is not behind", new Vec3(0f, -0.75f, -0.5f), new[] { new Vec3(1.5f, -0.75f, -0.5f), new Vec3(1.6f, 3f, -0.5f) }, "Opponent-Player-2" },
        { "the nearest behind", new Vec3(0f, -0.75f, -0.5f), new[] { new Vec3(6f, -0.75f, -0.5f), new Vec3(3f, 2f, -0.5f), new Vec3(9f, -4f, -0.5f) }, "Opponent-Player-2" },
        { "equal distances: the later one", new Vec3(2f, -0.75f, -0.5f), new[] { new Vec3(6f, 2.25f, -0.5f), new Vec3(10f, -0.75f, -0.5f), new Vec3(6f, -3.75f, -0.5f) }, "Opponent-Player-3" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_computer_shoots_with_its_unit_nearest_the_ball_among_those_strictly_more_than_1_5_behind_it(string @case, Vec3 ball, Vec3[] units, string shooter)
    {
        using var game = Start(0);
        var ai = ComputerTurn(game, ball, units);
        game.Frames(1);
        Assert.False(OpponentAI.opponentCanShoot); // cleared as its one shot of the turn begins
        // Together with the next wait this brackets the pause before the shot: nothing after 0.9
        // s, a shot by about 1.05 s.
        game.Seconds(0.9f);
        Assert.Null(ShotLine(game));
        game.Seconds(0.15f);
        Assert.True(ShotLine(game) != null, @case);
        Assert.Equal(shooter, ai.bestShooter!.name);
        Assert.StartsWith(shooter + " shot the ball with a power of ", ShotLine(game));
        float coef = LastLogged(game, "distanceCoef: ");
        Assert.InRange(coef, 1f, 2.5f);
    }

    [Fact]
    public void With_no_unit_behind_the_ball_a_random_one_shoots_and_the_coefficient_comes_from_2_to_4()
    {
        var shooters = new HashSet<string>();
        for (int seed = 1; seed <= 8; seed++)
        {
            using var game = Start(0, seed: seed);
            // With no unit listed, all five stand at x 9 while the ball is at 12, so none is
            // behind it and the choice falls to chance.
            var ai = ComputerTurn(game, new Vec3(12f, -0.75f, -0.5f), Array.Empty<Vec3>());
            game.Seconds(1.05f);
            shooters.Add(ai.bestShooter!.name);
            float coef = LastLogged(game, "distanceCoef: ");
            Assert.InRange(coef, 2f, 4f);
        }
        // Eight seeds must give at least three different shooters, which a constant choice would
        // fail.
        Assert.True(shooters.Count >= 3, "The random shooter was nearly always the same unit: " + string.Join(", ", shooters));
    }

    /// <summary>
    /// The offset points away from the shooter's side and grows with the size of d: none at 0.5,
    /// then 1.5/2.5 = 0.6 at 0.75 and 1, 1.5/2 = 0.75 at 1.5, 1.5/1.6 = 0.9375 at 2.5 and 3, and
    /// 1.5/1.25 = 1.2 at 3.5. An angle of exactly 10 still aims at the centre; 10.5 does not.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.75f, 0f, -0.6f)]
    [InlineData(30f, -0.75f, 0f, 0.6f)]
    [InlineData(30f, 1f, 0f, -0.6f)]
    [InlineData(30f, 1.5f, 0f, -0.75f)]
    [InlineData(30f, 3f, 0f, -0.9375f)]
    [InlineData(30f, -3.5f, 0f, 1.2f)]
    [InlineData(30f, 0.5f, 0f, 0f)]
    [InlineData(10f, 2.5f, 0f, 0f)]
    [InlineData(10.5f, 2.5f, 0f, -0.9375f)]
    public void The_aim_is_the_balls_centre_or_beside_it_by_a_band_of_the_shooters_height_difference(float angle, float d, float dx, float dy)
    {
        // s = 1.5, the units' size
        var ball = new Vec3(2f, 1f, -0.5f);
        Assert.Equal(ball + new Vec3(dx, dy, 0f), OpponentAI.AimPoint(ball, angle, d, 1.5f));
    }

    [Fact]
    public void A_shooter_above_the_ball_and_off_the_goal_line_aims_below_the_ball_centre()
    {
        using var game = Start(0);
        // shooter 0.75 above the ball, 3 behind it: about 12° between the ball and the goal centre
        var ai = ComputerTurn(game, new Vec3(0f, -0.75f, -0.5f), new Vec3(3f, 0f, -0.5f));
        game.Seconds(1.05f);
        Assert.Contains("Y differential for shooter is: 0.75", game.Log);
        float angle = LastLogged(game, "straightAngleDifferential: ");
        Assert.InRange(angle, 11f, 13f);
        // A height difference of 0.75 falls in the 0.6 band, so the aim is at y -1.35 and the
        // direction from the shooter is (-3, -1.35).
        var aim = new Vec3(0f, -0.75f - 1.5f / 2.5f, -0.5f);
        var expected = aim - new Vec3(3f, 0f, -0.5f);
        Assert.Equal(expected.X, ai.directionToTarget.X, 4);
        Assert.Equal(expected.Y, ai.directionToTarget.Y, 4);
    }

    /// <summary>
    /// Team 0 has a power rating of 7, and (40 + 7 × 0.8) × 0.82 = 37.392. Team 4, rated 9, gives
    /// (40 + 7.2) × 0.82 = 38.704.
    /// </summary>
    [Theory]
    [InlineData(3, "34.768")]
    [InlineData(1, "36.08")]
    [InlineData(0, "37.392")]
    [InlineData(4, "38.704")]
    [InlineData(-1, "37.392")] // no "Player2Flag": team 0's rating
    public void The_shot_is_40_strengthened_by_the_second_sides_team_and_reduced_by_0_82(int player2Team, string length)
    {
        // The opponent flag is set to another team on purpose: the length must follow Player2Flag
        // even in a match against the computer.
        var prefs = player2Team < 0 ? null : Prefs((Keys.Player2Flag, player2Team), (Keys.OpponentFlag, 9));
        using var game = Start(0, prefs);
        ComputerTurn(game, new Vec3(0f, -0.75f, -0.5f), new Vec3(4f, -0.75f, -0.5f));
        game.Seconds(1.05f);
        Assert.Equal("Opponent-Player-1 shot the ball with a power of " + length, ShotLine(game));
        Assert.True(GlobalGameManager.shootHappened);
    }

    [Fact]
    public void One_shot_per_computer_turn_however_long_the_turn_lasts()
    {
        using var game = Start(0);
        var manager = game.Get<GlobalGameManager>()!;
        manager.setNewRound(1);
        game.Seconds(3.3f); // the shot at 1 s, the turn passes at 4.5 s
        Assert.True(GlobalGameManager.opponentsTurn);
        Assert.Equal(1, CountContaining(game, Shot));
        Assert.True(game.RunUntil(() => GlobalGameManager.playersTurn, 2f));

        // the human lets the clock run out: the next computer turn brings the next shot
        Assert.True(game.RunUntil(() => GlobalGameManager.opponentsTurn, 21f));
        game.Seconds(1.1f);
        Assert.Equal(2, CountContaining(game, Shot));
    }

    [Fact]
    public void The_computer_does_not_flick_when_a_goal_or_the_end_of_the_match_comes_during_its_pause()
    {
        using var game = Start(0);
        var manager = game.Get<GlobalGameManager>()!;
        manager.setNewRound(1);
        game.Seconds(0.5f);
        // The goal falls half a second into the pause, and the next wait runs past the moment the
        // shot was due.
        Score(game, +1); // a ball still rolling from the human's shot
        game.Seconds(1f);
        Assert.Null(ShotLine(game));
        // after the goal the computer, which conceded, kicks off and shoots once
        Assert.True(game.RunUntil(() => !GlobalGameManager.goalHappened, 6f));
        game.Seconds(1.1f);
        Assert.NotNull(ShotLine(game));

        // Long enough for the turn to pass on after the shot, so the next setNewRound(1) opens a
        // fresh computer turn with its own pause.
        game.Seconds(4f);
        manager.setNewRound(1);
        // Counted before the clock runs out 0.3 s into the pause, so a shot after the end would
        // raise the number.
        int shots = CountContaining(game, Shot);
        EndClockIn(0.3f);
        game.Seconds(1.5f);
        Assert.True(GlobalGameManager.gameIsFinished);
        Assert.Equal(shots, CountContaining(game, Shot));
    }
}
