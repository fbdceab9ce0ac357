using System;
using System.Collections.Generic;
using System.Linq;
using TableFootball.Core;
using TableFootball.Match;
using TableFootball.Scenes;
using TableFootball.Teams;
using TableFootball.Opponent;
using TableFootball.Platform;
using Vec3 = System.Numerics.Vector3;
using Vec2 = System.Numerics.Vector2;

namespace TableFootball.Bench;

/// <summary>
/// Headless 180 s matches between computer levels, each level playing both ends: the computer's
/// side is driven by the game at the level stored under "CpuLevel", the first side by
/// <see cref="FirstSideBot"/> at the other level. Reports wins, draws and losses, goals per
/// match, the search's decision time and the flicks it simulated; and how far the real ball
/// came to rest from where the simulator said, for the computer's flicks that the table was
/// left to play out.
/// Arguments: matches per pairing (default 10), threads per search (default all but one core),
/// and optionally one pairing ("hard-normal", "expert-hard", "expert-normal", "accuracy").
/// </summary>
public sealed class CpuLevelBench : IBenchmark
{
    public string Name => "cpu-levels";
    public string Description => "computer levels against each other in headless matches; decision times; prediction accuracy";

    const float FrameTime = 1f / 60f;

    public void Run(string[] args)
    {
        int matches = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 10;
        int threads = args.Length > 1 && int.TryParse(args[1], out int t) ? t : ShotPlanner.SearchThreads;
        string? only = args.Length > 2 ? args[2] : null;
        int firstSeed = args.Length > 3 && int.TryParse(args[3], out int s) ? s : 1;
        ShotPlanner.SearchThreads = threads;
        Debug.Sink = _ => { };
        Console.WriteLine($"{matches} matches of 180 s per pairing, searches on {threads} threads, seeds from {firstSeed}");

        var pairings = new (string name, CpuLevel a, CpuLevel b)[]
        {
            ("hard-normal", CpuLevel.Hard, CpuLevel.Normal),
            ("expert-hard", CpuLevel.Expert, CpuLevel.Hard),
            ("expert-normal", CpuLevel.Expert, CpuLevel.Normal),
        };
        foreach (var (name, a, b) in pairings)
            if (only == null || only == name) Pairing(a, b, matches, firstSeed);
        if (only == null || only == "accuracy") Accuracy(matches, firstSeed);
    }

    sealed class Tally
    {
        public int Wins, Draws, Losses, Goals, Matches;
        public readonly List<double> Millis = new();
        public readonly List<int> Candidates = new();
        public readonly List<double> Misses = new();
        public int GoalsPredicted, GoalsAgreed;
    }

    static void Pairing(CpuLevel a, CpuLevel b, int matches, int firstSeed)
    {
        var tally = new Tally();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < matches; i++)
        {
            int seed = firstSeed + i;
            bool aFirst = i % 2 == 0; // each level plays both ends
            var (first, second) = Play(aFirst ? a : b, aFirst ? b : a, seed, tally, waitForRest: false);
            int aGoals = aFirst ? first : second, bGoals = aFirst ? second : first;
            tally.Matches++;
            tally.Goals += first + second;
            if (aGoals > bGoals) tally.Wins++;
            else if (aGoals == bGoals) tally.Draws++;
            else tally.Losses++;
        }
        int decided = tally.Wins + tally.Losses;
        Console.WriteLine($"{a} v {b}: {tally.Matches} matches, {a} won {tally.Wins}, drew {tally.Draws}, lost {tally.Losses} " +
                          $"({(decided == 0 ? 0 : 100.0 * tally.Wins / decided):F0} % of decided), {(double)tally.Goals / tally.Matches:F2} goals a match; " +
                          $"decisions {tally.Millis.Count}: median {Percentile(tally.Millis, 0.5):F0} ms, p95 {Percentile(tally.Millis, 0.95):F0} ms, " +
                          $"max {(tally.Millis.Count == 0 ? 0 : tally.Millis.Max()):F0} ms; flicks simulated per decision {Candidates(tally)}; {clock.Elapsed.TotalSeconds:F0} s");
    }

    static string Candidates(Tally t) =>
        t.Candidates.Count == 0 ? "-" : string.Join(", ", t.Candidates.GroupBy(c => c).OrderBy(g => g.Key).Select(g => $"{g.Key} ({g.Count()}×)"));

    /// <summary>Hard on the computer's side against Hard on the first side, which lets the table rest before it flicks.</summary>
    static void Accuracy(int matches, int firstSeed)
    {
        var tally = new Tally();
        for (int i = 0; i < matches; i++) Play(CpuLevel.Hard, CpuLevel.Hard, firstSeed + i, tally, waitForRest: true);
        int within = tally.Misses.Count(m => m < 0.05);
        int shots = tally.Misses.Count + tally.GoalsPredicted;
        int right = within + tally.GoalsAgreed;
        Console.WriteLine($"accuracy: {shots} computer flicks played out ({tally.Misses.Count} ended on the pitch, {tally.GoalsPredicted} with a goal either way); " +
                          $"ball within 0.05 of the prediction {within} of {tally.Misses.Count} ({100.0 * within / Math.Max(1, tally.Misses.Count):F1} %), " +
                          $"goal outcome agreed {tally.GoalsAgreed} of {tally.GoalsPredicted}; all flicks right {100.0 * right / Math.Max(1, shots):F1} %; " +
                          $"miss median {Percentile(tally.Misses, 0.5):F4}, p95 {Percentile(tally.Misses, 0.95):F4}, max {(tally.Misses.Count == 0 ? 0 : tally.Misses.Max()):F3}");
    }

    /// <summary>One match; returns the goals of the first side and of the computer's side.</summary>
    static (int first, int second) Play(CpuLevel firstLevel, CpuLevel secondLevel, int seed, Tally tally, bool waitForRest)
    {
        TableFootball.Platform.Random.InitState(seed);
        int team = 11 + seed % 10;
        var prefs = new PreferenceData(new Dictionary<string, int>
        {
            [Keys.GameMode] = 0, [Keys.GameTime] = 0, [Keys.CpuLevel] = (int)secondLevel,
            [Keys.PlayerFlag] = team, [Keys.Player2Flag] = team, [Keys.OpponentFlag] = team,
            [Keys.PlayerFormation] = seed % 2, [Keys.OpponentFormation] = (seed / 2) % 2,
        });
        using var engine = new Engine(global::TableFootball.Program.Options, prefs);
        GameScenes.Register(engine);
        engine.LoadScene(SceneNames.Game);
        engine.Frame(FrameTime);
        var bot = new FirstSideBot(firstLevel, seed, waitForRest);
        var cpu = FindOpponent();
        Decision? seen = null;
        (Decision d, int goals)? pending = null;
        float t0 = Time.time;
        while (!GlobalGameManager.gameIsFinished && Time.time - t0 < 200f)
        {
            bot.BeforeFrame();
            engine.Frame(FrameTime);
            if (bot.TakeDecision() is { } own) Count(tally, own);
            if (cpu?.lastDecision is { } d && !ReferenceEquals(d, seen))
            {
                seen = d;
                Count(tally, d);
                pending = (d, GlobalGameManager.playerGoals + GlobalGameManager.opponentGoals);
            }
            if (waitForRest && pending is { } p)
            {
                int goals = GlobalGameManager.playerGoals + GlobalGameManager.opponentGoals;
                if (goals > p.goals || p.d.Predicted.Goal != GoalFor.None)
                {
                    // wait for the goal to be counted, or give up once the ball rests without one
                    bool scored = goals > p.goals;
                    if (scored || FirstSideBot.Resting())
                    {
                        tally.GoalsPredicted++;
                        if (scored == (p.d.Predicted.Goal != GoalFor.None)) tally.GoalsAgreed++;
                        pending = null;
                    }
                }
                else if (FirstSideBot.Resting())
                {
                    var ball = GameObject.FindWithTag(Tags.Ball)!.transform.position;
                    tally.Misses.Add(Vec2.Distance(new Vec2(ball.X, ball.Y), p.d.Predicted.BallRest));
                    pending = null;
                }
                else if (bot.Flicked) pending = null; // the first side played before the ball rested
            }
        }
        return (GlobalGameManager.playerGoals, GlobalGameManager.opponentGoals);
    }

    internal static OpponentAI? FindOpponent() => GameObject.FindWithTag(Tags.OpponentAI)?.GetComponent<OpponentAI>();

    static void Count(Tally tally, Decision d)
    {
        tally.Millis.Add(d.Milliseconds);
        tally.Candidates.Add(d.Candidates);
    }

    static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(q * sorted.Length))];
    }
}

/// <summary>
/// Plays the first side of a match at a computer level, as a bench's seam: Normal by the
/// computer's fixed rule turned round for the other end, Hard and Expert by the same search as
/// the computer (begun when the turn begins, played after the same one-second pause). The flick
/// is a human side's: the unit's impulse, then the after-shot routine with "Player".
/// </summary>
sealed class FirstSideBot
{
    readonly CpuLevel level;
    readonly ShotPlanner? planner;
    readonly int seed;
    readonly bool waitForRest;
    bool turnSeen;
    float turnStart;
    int turns;
    System.Threading.Tasks.Task<Decision>? search;
    Decision? decided;

    public FirstSideBot(CpuLevel level, int seed, bool waitForRest)
    {
        this.level = level;
        this.seed = seed * 7919 + 17;
        this.waitForRest = waitForRest;
        if (LevelSettings.For(level) is { } settings)
            planner = new ShotPlanner(settings, MatchPhysics.Pitch(goalAtNegativeX: true, Tags.OpponentGoalTrigger), Time.fixedDeltaTime);
    }

    /// <summary>Whether the side flicked since the last call.</summary>
    public bool Flicked { get; private set; }

    public Decision? TakeDecision()
    {
        var d = decided;
        decided = null;
        return d;
    }

    public static bool Resting() =>
        PlayerAI.playerTeam.Concat(OpponentAI.myTeam).Append(GameObject.FindWithTag(Tags.Ball)!)
            .All(o => o.GetComponent<Rigidbody>()!.velocity.Length() < 1e-3f);

    public void BeforeFrame()
    {
        Flicked = false;
        bool myTurn = GlobalGameManager.playersTurn && playerController.canShoot && !GlobalGameManager.shootHappened
                      && !GlobalGameManager.goalHappened && !GlobalGameManager.gameIsFinished;
        if (!myTurn)
        {
            turnSeen = false;
            return;
        }
        if (!turnSeen)
        {
            turnSeen = true;
            turnStart = Time.time;
            if (planner != null)
            {
                var request = Request();
                search = System.Threading.Tasks.Task.Run(() => planner.Decide(request));
            }
        }
        if (Time.time - turnStart < 1f) return;
        if (waitForRest && !Resting() && Time.time - turnStart < 10f) return;

        GameObject unit;
        Vec3 impulse;
        if (search != null)
        {
            var d = search.Result;
            search = null;
            decided = d;
            unit = PlayerAI.playerTeam[d.Shooter];
            impulse = new Vec3(d.Impulse, 0f);
        }
        else (unit, impulse) = NormalShot();

        unit.GetComponent<Rigidbody>()!.AddForce(impulse, ForceMode.Impulse);
        playerController.canShoot = false;
        var manager = GameObject.FindWithTag(Tags.GameController)!.GetComponent<GlobalGameManager>()!;
        manager.StartCoroutine(manager.managePostShoot(Tags.Player));
        Flicked = true;
    }

    SearchRequest Request()
    {
        var units = PlayerAI.playerTeam.Concat(OpponentAI.myTeam).ToArray();
        var table = TableReader.Read(units, GameObject.FindWithTag(Tags.Ball)!);
        var us = new Side(0, PlayerAI.playerTeam.Length, +1, OpponentAI.FullDrag(PreferenceStore.GetInt(Keys.PlayerFlag)), GoalFor.FirstSide);
        var them = new Side(PlayerAI.playerTeam.Length, OpponentAI.myTeam.Length, -1, OpponentAI.FullDrag(PreferenceStore.GetInt(Keys.Player2Flag)), GoalFor.SecondSide);
        return new SearchRequest(table, us, them, DelaySteps: 50, seed, turns++);
    }

    /// <summary>The computer's Normal rule for the end at negative x: the nearest unit behind the ball, aimed at or beside it, at the computer's strength.</summary>
    static (GameObject, Vec3) NormalShot()
    {
        var ball = GameObject.FindWithTag(Tags.Ball)!.transform.position;
        var team = PlayerAI.playerTeam;
        GameObject? nearest = null;
        float min = 1000f;
        foreach (var u in team)
        {
            var p = u.transform.position;
            if (p.X < ball.X - OpponentAI.BehindTheBall && Vec3.Distance(p, ball) <= min)
            {
                min = Vec3.Distance(p, ball);
                nearest = u;
            }
        }
        var shooter = nearest ?? team[TableFootball.Platform.Random.Range(0, team.Length)];
        var at = shooter.transform.position;
        var goal = new Vec3(MatchPhysics.HalfLength + MatchPhysics.GoalDepth / 2f, MatchPhysics.CentreY, at.Z);
        float angle = Mathf.Angle(goal - at, ball - at);
        var aim = OpponentAI.AimPoint(ball, angle, at.Y - ball.Y, shooter.transform.localScale.Z);
        float power = TeamsManager.getTeamSettings(PreferenceStore.GetInt(Keys.PlayerFlag)).X;
        return (shooter, TeamsManager.WithPower(Mathf.Normalized(aim - at) * 40f, power, OpponentAI.StrongShotReduction));
    }
}
