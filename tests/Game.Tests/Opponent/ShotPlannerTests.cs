/*
 * Tests how the computer opponent picks its flick: which level it plays at, what the searching
 * levels do with an open goal, and that Normal never starts a search. Matches run through MatchKit
 * with a hand-set table, and the outcome is read from OpponentAI.lastDecision, which stays null
 * when nothing was searched. Other tests call ShotPlanner directly to compare its decisions across
 * thread counts and turns.
 */
using TableFootball.Tests.Match;

namespace TableFootball.Tests.Opponent;

public class ShotPlannerTests
{
    const float Y0 = MatchPhysics.CentreY;

    public static TheoryData<int?, CpuLevel> StoredLevels => new()
    {
        { null, CpuLevel.Normal },
        { 0, CpuLevel.Normal },
        { 1, CpuLevel.Hard },
        { 2, CpuLevel.Expert },
        { 3, CpuLevel.Normal },
        { -1, CpuLevel.Normal },
    };

    [Theory]
    [MemberData(nameof(StoredLevels))]
    public void The_computer_plays_at_the_level_stored_under_CpuLevel_and_anything_else_is_Normal(int? stored, CpuLevel expected)
    {
        // Null stands for a player who has never stored a level, which is a different case from a
        // stored 0, though both give Normal.
        var prefs = stored is { } v ? MatchKit.Prefs((Keys.CpuLevel, v)) : null;
        using var game = MatchKit.Start(0, prefs);
        Assert.Equal(expected, game.Get<OpponentAI>()!.level);
    }

    [Theory]
    [InlineData(CpuLevel.Hard)]
    [InlineData(CpuLevel.Expert)]
    public void A_searching_computer_takes_a_goal_that_is_plainly_on(CpuLevel level)
    {
        using var game = MatchKit.Start(0, MatchKit.Prefs((Keys.CpuLevel, (int)level)));
        // the ball loose in front of the first side's goal, a computer unit behind it off the line, no defender near
        SetTable(game, ball: new Vec2(-10f, Y0 + 1.5f), computer: new[] { new Vec2(-5f, Y0 + 3f) });
        // The table must be set before the round starts, because the computer reads the positions
        // when it decides.
        game.Get<GlobalGameManager>()!.setNewRound(1);

        Assert.True(game.RunUntil(() => GlobalGameManager.opponentGoals > 0, maxSeconds: 6f), $"{level} did not score.");
        var decision = game.Get<OpponentAI>()!.lastDecision!;
        Assert.Equal(GoalFor.SecondSide, decision.Predicted.Goal);
        // The decision must have weighed exactly as many candidates as its level allows, so a
        // search that was cut short fails even if it scored.
        Assert.Equal(LevelSettings.For(level)!.Simulations, decision.Candidates);
    }

    [Fact]
    public void Normal_keeps_its_fixed_rule_and_searches_nothing()
    {
        using var game = MatchKit.Start(0);
        SetTable(game, ball: new Vec2(-10f, Y0 + 1.5f), computer: new[] { new Vec2(-5f, Y0 + 3f) });
        game.Get<GlobalGameManager>()!.setNewRound(1);
        game.Seconds(1.1f);
        var ai = game.Get<OpponentAI>()!;
        Assert.Equal(CpuLevel.Normal, ai.level);
        Assert.Null(ai.lastDecision);
        // A missing decision could also mean that the computer had not moved yet; this log line
        // shows that the fixed rule really ran.
        Assert.Contains(game.Log, l => l.StartsWith("distanceCoef: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_chosen_flick_is_the_same_however_many_threads_search()
    {
        using var game = MatchKit.Start(0);
        var units = ShotSimulatorTests.Units();
        var table = TableReader.Read(units, game.Find("Ball")!);
        // The first number is where a side begins in the list from Units, which puts the first
        // side's five before the computer's five: 0 to 4 are theirs, 5 to 9 ours.
        var us = new Side(5, 5, -1, OpponentAI.FullDrag(0), GoalFor.SecondSide);
        var them = new Side(0, 5, +1, OpponentAI.FullDrag(0), GoalFor.FirstSide);
        var request = new SearchRequest(table, us, them, DelaySteps: 50, Seed: 1234, Turn: 3);
        var pitch = MatchPhysics.Pitch(goalAtNegativeX: true, Tags.OpponentGoalTrigger);

        // The thread count is a static setting, so each decision sets it just before searching.
        // ToArray makes all three run here; left lazy, they would run after the reset below.
        var decisions = new[] { 1, 3, 8 }.Select(threads =>
        {
            ShotPlanner.SearchThreads = threads;
            return new ShotPlanner(LevelSettings.Expert, pitch, Time.fixedDeltaTime).Decide(request);
        }).ToArray();
        ShotPlanner.ResetSearchThreads();

        foreach (var d in decisions.Skip(1))
        {
            Assert.Equal(decisions[0].Shooter, d.Shooter);
            Assert.Equal(decisions[0].Impulse, d.Impulse);
            Assert.Equal(decisions[0].Predicted, d.Predicted);
            Assert.Equal(decisions[0].Score, d.Score);
        }
        // another turn draws other streams
        var other = new ShotPlanner(LevelSettings.Expert, pitch, Time.fixedDeltaTime).Decide(request with { Turn = 4 });
        // Guards against a planner that ignores the turn: table and seed are the same, so only the
        // turn number can change the flick.
        Assert.NotEqual(decisions[0].Impulse, other.Impulse);

        // the search reads nothing class-wide: on a thread with no engine (and none of its state) it decides the same
        var planner = new ShotPlanner(LevelSettings.Expert, pitch, Time.fixedDeltaTime);
        Decision? elsewhere = null;
        var thread = new System.Threading.Thread(() => elsewhere = planner.Decide(request));
        thread.Start();
        // Waits for the search to end, so that its result is there to be read.
        thread.Join();
        Assert.Equal(decisions[0].Impulse, elsewhere!.Impulse);
        Assert.Equal(decisions[0].Predicted, elsewhere.Predicted);
    }

    [Fact]
    public void No_searched_flick_is_stronger_than_a_full_drag_of_the_same_team()
    {
        using var game = MatchKit.Start(0, MatchKit.Prefs((Keys.CpuLevel, 1), (Keys.Player2Flag, 4)));
        game.Get<GlobalGameManager>()!.setNewRound(1);
        Assert.True(game.RunUntil(() => game.Get<OpponentAI>()!.lastDecision != null, maxSeconds: 3f));
        // team 4 has power 9: 36 × 1.18 = 42.48, reduced by 0.85 to 36.108
        Assert.Equal(36.108f, OpponentAI.FullDrag(4), 3);
        // The small margin allows for float rounding in the length of the impulse.
        Assert.True(game.Get<OpponentAI>()!.lastDecision!.Impulse.Length() <= OpponentAI.FullDrag(4) + 1e-3f);
    }

    /// <summary>
    /// Places the given computer units and lines up the rest out of play: with one given, units 1
    /// to 4 stand at x = 6.5, 9, 11.5 and 14, below the centre line by 6.2. The first side always
    /// goes to the opposite edge. It relies on the static team arrays, so a match must have been
    /// started before, and the single frame lets the engine take over the new positions.
    /// </summary>
    static void SetTable(TestGame game, Vec2 ball, Vec2[] computer)
    {
        for (int i = 0; i < OpponentAI.myTeam.Length; i++)
            OpponentAI.myTeam[i].transform.position = new Vec3(i < computer.Length ? computer[i] : new Vec2(4f + 2.5f * i, Y0 - 6.2f), -0.5f);
        for (int i = 0; i < PlayerAI.playerTeam.Length; i++)
            PlayerAI.playerTeam[i].transform.position = new Vec3(2f + 2.5f * i, Y0 + 6.2f, -0.5f);
        game.Find("Ball")!.transform.position = new Vec3(ball, -0.5f);
        game.Frames(1);
    }
}
