/*
 * Holds the shot simulator to the real match: the same table and the same flick go through both,
 * and goal and resting place of the ball must agree. SetTable starts a match and arranges it,
 * Units fixes the order in which units are numbered, and PlayForReal flicks a unit and waits for
 * the outcome. The simulator gets a table read before the real flick, since that flick moves
 * everything. Other tests may borrow these helpers.
 */
using TableFootball.Tests.Match;

namespace TableFootball.Tests.Opponent;

public class ShotSimulatorTests
{
    const float Y0 = MatchPhysics.CentreY;

    /// <summary>
    /// A match against the computer with the table set: the computer's units and the first side's
    /// where given (the rest stand along the touchlines, out of the way), the ball at its spot, and
    /// the turn clock stopped so that nothing but the flick moves.
    /// </summary>
    internal static TestGame SetTable(Vec2 ball, Vec2[] computer, Vec2[] first, int seed = 7)
    {
        var game = MatchKit.Start(0, seed: seed);
        GlobalGameManager.shootHappened = true;
        Place(OpponentAI.myTeam, computer, +1);
        Place(PlayerAI.playerTeam, first, -1);
        game.Find("Ball")!.transform.position = new Vec3(ball, MatchPhysics.PlayDepth);
        game.Frames(2);
        return game;
    }

    /// <summary>
    /// Units without a given spot are spread 6 apart from x = -12, so unit 1 stands at -6, and row
    /// picks the touchline above (+1) or below (-1) the centre. Spots beyond the size of the team
    /// are ignored.
    /// </summary>
    static void Place(GameObject[] team, Vec2[] at, int row)
    {
        for (int i = 0; i < team.Length; i++)
        {
            var p = i < at.Length ? at[i] : new Vec2(-12f + 6f * i, Y0 + row * 6.4f);
            team[i].transform.position = new Vec3(p, MatchPhysics.PlayDepth);
        }
    }

    /// <summary>
    /// The order is a contract: a unit's index in this array is the one the table and the simulator
    /// know it by, first side first. Changing it would also break the ranges in ShotPlannerTests.
    /// </summary>
    internal static GameObject[] Units() => PlayerAI.playerTeam.Concat(OpponentAI.myTeam).ToArray();

    internal static ShotSimulator Simulator(int units) =>
        new(MatchPhysics.Pitch(goalAtNegativeX: true, Tags.OpponentGoalTrigger), units, Time.fixedDeltaTime);

    /// <summary>Flicks a unit in the real match and waits until everything rests or a goal falls.</summary>
    internal static (GoalFor goal, Vec2 ball) PlayForReal(TestGame game, GameObject unit, Vec2 impulse)
    {
        // The counters are compared with their values before the flick, so the method also works
        // in a match that already has goals.
        int goalsBefore = GlobalGameManager.playerGoals + GlobalGameManager.opponentGoals;
        int firstBefore = GlobalGameManager.playerGoals;
        unit.GetComponent<Rigidbody>()!.AddForce(new Vec3(impulse, 0f), ForceMode.Impulse);
        var ball = game.Find("Ball")!;
        var bodies = Units().Append(ball).Select(o => o.GetComponent<Rigidbody>()!).ToArray();
        // Lets the flick take effect first; otherwise all bodies could still be at rest on the
        // first check and the wait would end before anything had moved.
        game.Frames(3);
        bool rested = game.RunUntil(() => GlobalGameManager.playerGoals + GlobalGameManager.opponentGoals > goalsBefore
            || bodies.All(b => b.velocity.Length() < 1e-3f), maxSeconds: 20f);
        Assert.True(rested, "The table did not come to rest.");
        // Whichever side's counter rose names the goal, no matter who flicked the ball. With no
        // change it is None, and the ball's position is then its resting place.
        var goal = GlobalGameManager.playerGoals + GlobalGameManager.opponentGoals == goalsBefore ? GoalFor.None
            : GlobalGameManager.playerGoals > firstBefore ? GoalFor.FirstSide : GoalFor.SecondSide;
        var p = ball.transform.position;
        return (goal, new Vec2(p.X, p.Y));
    }

    public static TheoryData<string, Vec2, Vec2[], Vec2[], int, Vec2, GoalFor> Shots => new()
    {
        // case, ball, computer's units, first side's units, shooter (a computer unit), impulse, expected goal
        { "straight into the empty goal", new Vec2(-9f, Y0), new[] { new Vec2(-5f, Y0) }, Array.Empty<Vec2>(), 0, new Vec2(-30f, 0f), GoalFor.SecondSide },
        { "a bank shot off the side wall", new Vec2(-4f, Y0 + 3f), new[] { new Vec2(0f, Y0 + 0.5f) }, Array.Empty<Vec2>(), 0, new Vec2(-26f, 14f), GoalFor.None },
        { "a shot blocked by a unit", new Vec2(-8f, Y0), new[] { new Vec2(-4f, Y0) }, new[] { new Vec2(-11f, Y0 + 0.2f) }, 0, new Vec2(-32f, 0f), GoalFor.None },
        { "a soft push that stops on the pitch", new Vec2(2f, Y0 - 2f), new[] { new Vec2(5f, Y0 - 2.3f) }, Array.Empty<Vec2>(), 0, new Vec2(-12f, 0.5f), GoalFor.None },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void The_simulator_predicts_where_the_real_match_leaves_the_ball(string @case, Vec2 ball, Vec2[] computer, Vec2[] first,
        int shooter, Vec2 impulse, GoalFor goal)
    {
        using var game = SetTable(ball, computer, first);
        var units = Units();
        // Must come before PlayForReal, which moves the real units away from the positions the
        // simulator is to start from.
        var table = TableReader.Read(units, game.Find("Ball")!);
        int index = Array.IndexOf(units, OpponentAI.myTeam[shooter]);
        // One place for each unit, in the order of Units, and one more for the ball.
        var end = new BodyState[units.Length + 1];
        var predicted = Simulator(units.Length).Play(table, index, impulse, end: end);

        var (realGoal, realBall) = PlayForReal(game, OpponentAI.myTeam[shooter], impulse);

        // Checking the real match against the expected goal first keeps a case honest: if the real
        // shot changes, the test fails here even when the simulator changes along with it.
        Assert.Equal(goal, realGoal);
        Assert.Equal(realGoal, predicted.Goal);
        // The resting place is compared only without a goal, to within 0.05.
        if (goal == GoalFor.None)
            Assert.True(Vec2.Distance(realBall, predicted.BallRest) < 0.05f,
                $"{@case}: the ball rests at {realBall}, the simulator said {predicted.BallRest}");
        Assert.True(Vec2.Distance(table.Units[index].Position, end[index].Position) > 0.05f, "The shooter moved.");
    }

    [Fact]
    public void A_simulator_plays_the_same_flick_the_same_way_whatever_it_played_before()
    {
        using var game = SetTable(new Vec2(-4f, Y0 + 3f), new[] { new Vec2(0f, Y0 + 0.5f), new Vec2(-2f, Y0 - 2f) }, Array.Empty<Vec2>());
        var units = Units();
        var table = TableReader.Read(units, game.Find("Ball")!);
        int shooter = Array.IndexOf(units, OpponentAI.myTeam[0]);
        var fresh = Simulator(units.Length).Play(table, shooter, new Vec2(-26f, 14f));

        var used = Simulator(units.Length);
        // Twelve flicks in changing directions, all of strength 20, taken by each unit in turn,
        // leave the simulator in a state far from fresh. Anything carried over from one play to
        // the next would alter the result.
        for (int i = 0; i < 12; i++) used.Play(table, i % units.Length, new Vec2(20f * MathF.Cos(i), 20f * MathF.Sin(i)));
        var again = used.Play(table, shooter, new Vec2(-26f, 14f));

        // Compared without tolerance, because the same steps from the same start must give the
        // very same numbers.
        Assert.Equal(fresh, again);
    }
}
