using System;
using System.Collections.Generic;
using Stopwatch = System.Diagnostics.Stopwatch;
using TableFootball.Platform;
using Vec3 = System.Numerics.Vector3;
using Vec2 = System.Numerics.Vector2;
using TableFootball.Core;
using TableFootball.Match;
using TableFootball.Scenes;
using TableFootball.Teams;

namespace TableFootball.Bench;

/// <summary>
/// Whole headless matches at a fixed frame time: the human sides flick a random unit of theirs
/// at a random angle and strength as soon as their turn lets them.
/// </summary>
public sealed class MatchBench : IBenchmark
{
    public string Name => "match";
    public string Description => "headless 180 s matches (two players; against the computer): speed against real time, bytes per frame";

    const float FrameTime = 1f / 60f;
    const double WarmUpSeconds = 3;

    public void Run(string[] args)
    {
        int matches = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 5;
        Console.WriteLine($"{matches} matches each after {WarmUpSeconds:F0} s of warm-up, 180 s of game clock, frames of {FrameTime * 1000:F2} ms");
        Measure("two players", mode: 1, matches);
        Measure("against the computer", mode: 0, matches);
    }

    static void Measure(string label, int mode, int matches)
    {
        Debug.Sink = _ => { };
        double simulated = 0, wall = 0, bytes = 0, quietBytes = 0;
        long frames = 0, quietFrames = 0;
        int shots = 0, goals = 0;
        // the JIT's tiers settle over the first second or two: matches before then are not counted
        var warming = Stopwatch.StartNew();
        do Play(mode, seed: 11); while (warming.Elapsed.TotalSeconds < WarmUpSeconds);
        for (int i = 1; i < matches + 1; i++)
        {
            var r = Play(mode, seed: 11 + i);
            simulated += r.SimulatedSeconds;
            wall += r.WallSeconds;
            bytes += r.Bytes;
            frames += r.Frames;
            quietBytes += r.QuietBytes;
            quietFrames += r.QuietFrames;
            shots += r.Shots;
            goals += r.Goals;
        }
        Console.WriteLine($"{label,-22} {simulated / wall,7:F0} × real time   {wall * 1e6 / frames,5:F1} µs/frame   " +
                          $"{bytes / frames,5:F0} bytes/frame (all frames)   {quietBytes / Math.Max(1, quietFrames),5:F0} bytes/frame (without a flick or goal)   " +
                          $"{(double)shots / matches:F0} shots, {(double)goals / matches:F1} goals a match");
    }

    sealed class Result
    {
        public double SimulatedSeconds, WallSeconds;
        public long Frames, Bytes, QuietFrames, QuietBytes;
        public int Shots, Goals;
    }

    static Result Play(int mode, int seed)
    {
        using var engine = MatchDriver.NewMatch(mode, seed);
        var driver = new MatchDriver(engine, mode, seed);
        var run = new Result();
        // two seconds to line up, then everything up to the end of the match
        for (int i = 0; i < 120; i++) engine.Frame(FrameTime);
        int goalsBefore = 0;
        var sw = Stopwatch.StartNew();
        long start = GC.GetAllocatedBytesForCurrentThread();
        float t0 = Time.time;
        while (!GlobalGameManager.gameIsFinished && Time.time - t0 < 200f)
        {
            bool quiet = !driver.BeforeFrame() && !GlobalGameManager.goalHappened;
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Frame(FrameTime);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            int goals = GlobalGameManager.playerGoals + GlobalGameManager.opponentGoals;
            if (quiet && goals == goalsBefore)
            {
                run.QuietFrames++;
                run.QuietBytes += used;
            }
            goalsBefore = goals;
            run.Frames++;
        }
        sw.Stop();
        run.Bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        run.WallSeconds = sw.Elapsed.TotalSeconds;
        run.SimulatedSeconds = Time.time - t0;
        run.Goals = GlobalGameManager.playerGoals + GlobalGameManager.opponentGoals;
        run.Shots = driver.Shots;
        return run;
    }
}

/// <summary>Plays the human sides of a match through the pointer: a random unit, angle and pull as soon as the turn allows.</summary>
sealed class MatchDriver
{
    readonly Engine engine;
    readonly int mode;
    readonly System.Random rng;
    int pending; // frames left in a flick: press, drag, release
    Vec3 from, to;

    public int Shots { get; private set; }

    public MatchDriver(Engine engine, int mode, int seed)
    {
        this.engine = engine;
        this.mode = mode;
        rng = new System.Random(seed);
    }

    /// <summary>An engine with the match loaded (it takes effect with the first frame), teams from the seed.</summary>
    public static Engine NewMatch(int mode, int seed, int cpuLevel = 0)
    {
        TableFootball.Platform.Random.InitState(seed);
        var prefs = new PreferenceData(new Dictionary<string, int>
        {
            [Keys.GameMode] = mode, [Keys.GameTime] = 0, [Keys.PlayerFlag] = seed % 21, [Keys.Player2Flag] = (seed * 7) % 21,
            [Keys.CpuLevel] = cpuLevel,
        });
        var engine = new Engine(global::TableFootball.Program.Options, prefs);
        GameScenes.Register(engine);
        engine.LoadScene(SceneNames.Game);
        return engine;
    }

    /// <summary>Sets the pointer for the coming frame; true while a flick is being made.</summary>
    public bool BeforeFrame()
    {
        if (pending == 0 && ReadyToFlick() && rng.NextDouble() < 0.05)
        {
            var team = GlobalGameManager.playersTurn ? PlayerAI.playerTeam : PlayerAI.player2Team;
            var unit = team[rng.Next(team.Length)];
            from = unit.transform.position;
            double angle = rng.NextDouble() * Math.Tau, length = 1 + rng.NextDouble() * 3;
            to = from + new Vec3((float)(Math.Cos(angle) * length), (float)(Math.Sin(angle) * length), 0f);
            pending = 3;
            Shots++;
        }
        if (pending == 0) return false;
        var at = Camera.main!.WorldToScreenPoint(pending == 3 ? from : to);
        engine.Input.SetPointer(new Vec2(at.X, at.Y));
        engine.Input.SetButton(pending > 1);
        pending--;
        return true;
    }

    bool ReadyToFlick() =>
        playerController.canShoot && !GlobalGameManager.shootHappened && !GlobalGameManager.goalHappened && !GlobalGameManager.gameIsFinished &&
        (GlobalGameManager.playersTurn || (mode == 1 && GlobalGameManager.opponentsTurn));
}
