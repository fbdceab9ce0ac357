using System.Collections.Concurrent;
using System.Diagnostics;
using TableFootball.Core;

namespace TableFootball.Opponent;

/// <summary>
/// Chooses a flick by playing candidates forward with the shot simulator: every unit of the side,
/// along the lines that reach the ball and send it at the goal (straight or off a side wall), or
/// that bank the unit off a wall into the ball, at strengths up to the side's strongest flick.
/// Each outcome is scored; Expert also tries the other side's best answer to its best few and
/// marks them down by it. The best is played with a little aim noise. The candidate budget is
/// fixed, and each candidate draws from its own stream of the seed, the turn and its index, so
/// the choice is the same however many threads search. Thread-safe: simulators are pooled.
/// </summary>
public sealed class ShotPlanner
{
    readonly IReadOnlyList<MatchPhysics.Part> pitch;
    readonly float fixedStep;
    readonly ConcurrentBag<ShotSimulator> pool = new();
    readonly int threads = SearchThreads;

    public ShotPlanner(LevelSettings level, IReadOnlyList<MatchPhysics.Part> pitch, float fixedStep)
    {
        Level = level;
        this.pitch = pitch;
        this.fixedStep = fixedStep;
    }

    public LevelSettings Level { get; }

    /// <summary>
    /// Threads a search uses unless told otherwise: the cores the frame's own threads leave free,
    /// all but two of those this process may run on (the frame's thread, and the sound's and
    /// the store writer's beside it); with one core fewer the worst frame during a search went over 16 ms.
    /// The search's threads also run below the frame's priority (<see cref="BackgroundWorkers"/>), so
    /// on a machine busy with other work the frame is still served first.
    /// </summary>
    static readonly int AllButTwoCores = Math.Max(1, Environment.ProcessorCount - 2);

    /// <summary>
    /// Threads a search may use: all but two cores unless set (a benchmark sharing the machine sets
    /// fewer). One setting for the machine, not for an engine: the choice is the same however many
    /// threads search. A planner reads it once, as it is made.
    /// </summary>
    [field: ProcessWide]
    public static int SearchThreads { get; set; } = AllButTwoCores;

    /// <summary>Puts <see cref="SearchThreads"/> back to all but two cores.</summary>
    public static void ResetSearchThreads() => SearchThreads = AllButTwoCores;

    /// <summary>A candidate flick: who, which way (radians), how hard (a share of the side's strongest).</summary>
    readonly record struct Candidate(int Shooter, float Angle, float Strength);

    /// <summary>A line worth trying: a unit and a direction.</summary>
    readonly record struct Line(int Shooter, float Angle);

    public Decision Decide(SearchRequest request)
    {
        var clock = Stopwatch.StartNew();
        var us = request.Us;
        var lines = Lines(Settled(request), us);
        var candidates = new Candidate[Level.Candidates];
        for (int i = 0; i < candidates.Length; i++) candidates[i] = Pick(lines, us, i, Stream(request, 0, i));

        var ends = new BodyState[candidates.Length][];
        var outcomes = new ShotOutcome[candidates.Length];
        var scores = new double[candidates.Length];
        Run(candidates.Length, request.Table.Units.Length, (sim, i) =>
        {
            var end = new BodyState[request.Table.Units.Length + 1];
            outcomes[i] = sim.Play(request.Table, candidates[i].Shooter, Impulse(candidates[i], us), request.DelaySteps, end);
            ends[i] = end;
            scores[i] = Score(outcomes[i], end, us, request.Them);
        });
        int simulated = candidates.Length;

        if (Level.RepliesFor > 0) simulated += MarkDownByReplies(request, scores, outcomes, ends);

        int best = 0;
        for (int i = 1; i < scores.Length; i++)
            if (scores[i] > scores[best]) best = i;

        // a little aim noise, from a stream of its own
        var noise = Stream(request, 2, 0);
        var chosen = candidates[best];
        chosen = chosen with
        {
            Angle = chosen.Angle + Level.AimNoiseDegrees * MathF.PI / 180f * noise.Gaussian(),
            Strength = Math.Clamp(chosen.Strength * (1f + Level.StrengthNoise * noise.Gaussian()), 0.2f, 1f),
        };
        var impulse = Impulse(chosen, us);
        var sim = Rent(request.Table.Units.Length);
        var predicted = sim.Play(request.Table, chosen.Shooter, impulse, request.DelaySteps);
        pool.Add(sim);
        simulated++;
        return new Decision(chosen.Shooter, impulse, predicted, scores[best], simulated, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>The simulator's word on one flick from the table as it stands, with no delay.</summary>
    public ShotOutcome Predict(TableState table, int shooter, Vec2 impulse)
    {
        var sim = Rent(table.Units.Length);
        var outcome = sim.Play(table, shooter, impulse);
        pool.Add(sim);
        return outcome;
    }

    /// <summary>Whether nothing on the table moves.</summary>
    public static bool Resting(TableState table) =>
        table.Ball.Velocity.LengthSquared() < 1e-8f && table.Units.All(u => u.Velocity.LengthSquared() < 1e-8f);

    // ------------------------------------------------------------------ search

    // on the background workers, below the frame's priority (the calling thread takes part too)
    void Run(int count, int units, Action<ShotSimulator, int> body) =>
        BackgroundWorkers.For(count, threads, () => Rent(units), body, pool.Add);

    ShotSimulator Rent(int units)
    {
        while (pool.TryTake(out var sim))
            if (sim.UnitCount == units) return sim;
        return new ShotSimulator(pitch, units, fixedStep);
    }

    /// <summary>The table at the moment of the flick: as it stands, or as it will stand once the delay has rolled it on.</summary>
    TableState Settled(SearchRequest request)
    {
        if (request.DelaySteps == 0 || Resting(request.Table)) return request.Table;
        int units = request.Table.Units.Length;
        var sim = Rent(units);
        var end = new BodyState[units + 1];
        sim.Play(request.Table, -1, Vec2.Zero, request.DelaySteps, end);
        pool.Add(sim);
        return new TableState(end[..units], end[units]);
    }

    /// <summary>
    /// For Expert: the other side's best answer to each of the best few flicks that do not score
    /// outright, found by the same search from the table those flicks leave; half of it is taken
    /// off their scores. Returns the simulations it ran.
    /// </summary>
    int MarkDownByReplies(SearchRequest request, double[] scores, ShotOutcome[] outcomes, BodyState[][] ends)
    {
        var order = Enumerable.Range(0, scores.Length)
            .Where(i => outcomes[i].Goal == GoalFor.None)
            .OrderByDescending(i => scores[i]).ThenBy(i => i)
            .Take(Level.RepliesFor).ToArray();
        int n = ends[0].Length - 1;
        var them = request.Them;
        var replyTables = new TableState[order.Length];
        var replies = new Candidate[order.Length * Level.RepliesEach];
        for (int k = 0; k < order.Length; k++)
        {
            var end = ends[order[k]];
            replyTables[k] = new TableState(end[..n].Select(Still).ToArray(), Still(end[n]));
            var lines = Lines(replyTables[k], them);
            for (int j = 0; j < Level.RepliesEach; j++)
                replies[k * Level.RepliesEach + j] = Pick(lines, them, j, Stream(request, 1, k * Level.RepliesEach + j));
        }
        var replyScores = new double[replies.Length];
        Run(replies.Length, n, (sim, i) =>
        {
            var table = replyTables[i / Level.RepliesEach];
            var end = new BodyState[n + 1];
            var outcome = sim.Play(table, replies[i].Shooter, Impulse(replies[i], them), 0, end);
            replyScores[i] = Score(outcome, end, them, request.Us);
        });
        for (int k = 0; k < order.Length; k++)
        {
            double bestReply = double.NegativeInfinity;
            for (int j = 0; j < Level.RepliesEach; j++) bestReply = Math.Max(bestReply, replyScores[k * Level.RepliesEach + j]);
            scores[order[k]] -= 0.5 * bestReply;
        }
        return replies.Length;
    }

    static BodyState Still(BodyState b) => b with { Velocity = Vec2.Zero, Spin = 0f };

    // ------------------------------------------------------------------ candidates

    static readonly ImmutableArray<float> GoalTargets = [ 0f, 2.2f, -2.2f ];

    /// <summary>
    /// The lines worth trying for each unit of a side: through the ball's centre; to the spot that
    /// sends the ball at the middle or either side of the goal, straight or off either side wall;
    /// and off either side wall into the spot for the middle of the goal.
    /// </summary>
    static List<Line> Lines(TableState table, Side side)
    {
        var lines = new List<Line>();
        var ball = table.Ball.Position;
        float reach = MatchPhysics.UnitRadius + MatchPhysics.BallRadius;
        float ballTop = MatchPhysics.CentreY + MatchPhysics.HalfWidth - MatchPhysics.BallRadius;
        float ballBottom = MatchPhysics.CentreY - MatchPhysics.HalfWidth + MatchPhysics.BallRadius;
        float unitTop = MatchPhysics.CentreY + MatchPhysics.HalfWidth - MatchPhysics.UnitRadius;
        float unitBottom = MatchPhysics.CentreY - MatchPhysics.HalfWidth + MatchPhysics.UnitRadius;
        float goalX = side.Attack * MatchPhysics.HalfLength;

        for (int u = side.First; u < side.First + side.Count; u++)
        {
            var at = table.Units[u].Position;
            Add(u, ball - at);
            Vec2 middleSpot = default;
            foreach (float dy in GoalTargets)
            {
                var target = new Vec2(goalX, MatchPhysics.CentreY + dy);
                foreach (var aim in new[] { target, Mirror(target, ballTop), Mirror(target, ballBottom) })
                {
                    var way = Vec2.Normalize(aim - ball);
                    var spot = ball - way * reach;
                    if (dy == 0f && aim == target) middleSpot = spot;
                    // the unit must come at the spot from behind the ball
                    if (Vec2.Dot(Vec2.Normalize(spot - at), way) > 0.2f) Add(u, spot - at);
                }
            }
            Add(u, Mirror(middleSpot, unitTop) - at);
            Add(u, Mirror(middleSpot, unitBottom) - at);
        }
        return lines;

        void Add(int unit, Vec2 towards)
        {
            if (towards.LengthSquared() > 1e-6f) lines.Add(new Line(unit, MathF.Atan2(towards.Y, towards.X)));
        }
    }

    static Vec2 Mirror(Vec2 p, float wallY) => new(p.X, 2f * wallY - p.Y);

    /// <summary>Candidate i: the lines once each at full strength, then again with a turn of the aim and a softer flick.</summary>
    static Candidate Pick(List<Line> lines, Side side, int i, CandidateRandom rng)
    {
        if (lines.Count == 0) return new Candidate(side.First + i % Math.Max(1, side.Count), rng.Range(-MathF.PI, MathF.PI), rng.Range(0.4f, 1f));
        var line = lines[i % lines.Count];
        if (i < lines.Count) return new Candidate(line.Shooter, line.Angle, 1f);
        return new Candidate(line.Shooter, line.Angle + rng.Gaussian() * 2.5f * MathF.PI / 180f, rng.Range(0.4f, 1f));
    }

    static Vec2 Impulse(Candidate c, Side side) => new Vec2(MathF.Cos(c.Angle), MathF.Sin(c.Angle)) * (c.Strength * side.MaxForce);

    // ------------------------------------------------------------------ scoring

    const double GoalScore = 1000;

    /// <summary>
    /// How good a flick's outcome is for <paramref name="us"/>: a goal highest, an own goal lowest;
    /// otherwise the ball the nearer the other goal the better, and the worse the nearer our own
    /// goal it lies with one of theirs behind it to strike, and a little better with one of ours behind it.
    /// </summary>
    static double Score(ShotOutcome outcome, BodyState[] end, Side us, Side them)
    {
        if (outcome.Goal == us.Scores) return GoalScore - outcome.Steps * 0.01;
        if (outcome.Goal == them.Scores) return -GoalScore;
        var ball = outcome.BallRest;
        double score = 30.0 * us.Attack * ball.X / MatchPhysics.HalfLength;

        var ownGoal = new Vec2(-us.Attack * MatchPhysics.HalfLength, MatchPhysics.CentreY);
        double threat = Math.Max(0.0, 1.0 - Vec2.Distance(ball, ownGoal) / 14.0);
        score -= 60.0 * threat * (0.4 + Striker(end, them, ball));
        score += 8.0 * Striker(end, us, ball);
        return score;
    }

    /// <summary>How well placed a side's best unit is to strike the ball towards the goal it attacks: 1 right behind it, falling off with distance.</summary>
    static double Striker(BodyState[] end, Side side, Vec2 ball)
    {
        double best = 0;
        for (int u = side.First; u < side.First + side.Count; u++)
        {
            var p = end[u].Position;
            if (side.Attack * (ball.X - p.X) <= 0f) continue;
            best = Math.Max(best, Math.Exp(-Vec2.Distance(p, ball) / 5.0));
        }
        return best;
    }

    // ------------------------------------------------------------------ random streams

    static CandidateRandom Stream(SearchRequest r, int purpose, int index) => new(r.Seed, r.Turn, purpose, index);
}
