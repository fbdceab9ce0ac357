using System;
using System.Collections.Generic;
using Stopwatch = System.Diagnostics.Stopwatch;
using TableFootball.Platform;
using Vec3 = System.Numerics.Vector3;
using Vec2 = System.Numerics.Vector2;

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

    public void Run(string[] args)
    {
        int matches = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 5;
        Console.WriteLine($"{matches} matches each, 180 s of game clock, frames of {FrameTime * 1000:F2} ms");
        Measure("two players", mode: 1, matches);
        Measure("against the computer", mode: 0, matches);
    }

    static void Measure(string label, int mode, int matches)
    {
        Debug.Sink = _ => { };
        var results = new List<MatchRun>();
        for (int i = 0; i < matches + 1; i++)
        {
            var run = MatchRun.Play(mode, seed: 11 + i);
            if (i > 0) results.Add(run); // the first warms the JIT up
        }
        double simulated = 0, wall = 0, bytes = 0, quietBytes = 0;
        long frames = 0, quietFrames = 0;
        int shots = 0, goals = 0;
        foreach (var r in results)
        {
            simulated += r.SimulatedSeconds;
            wall += r.WallSeconds;
            bytes += r.Bytes;
            frames += r.Frames;
            quietBytes += r.QuietBytes;
            quietFrames += r.QuietFrames;
            shots += r.Shots;
            goals += r.Goals;
        }
        Console.WriteLine($"{label,-22} {simulated / wall,8:F0} × real time   {wall * 1e6 / frames,6:F1} µs/frame   " +
                          $"{bytes / frames,6:F1} bytes/frame (all frames)   {quietBytes / Math.Max(1, quietFrames),6:F1} bytes/frame (frames without a shot or goal)   " +
                          $"{(double)shots / results.Count:F0} shots, {(double)goals / results.Count:F1} goals a match");
    }

    /// <summary>One match, played to its end.</summary>
    sealed class MatchRun
    {
        public double SimulatedSeconds, WallSeconds;
        public long Frames, Bytes, QuietFrames, QuietBytes;
        public int Shots, Goals;

        public static MatchRun Play(int mode, int seed)
        {
            TableFootball.Platform.Random.InitState(seed);
            var rng = new System.Random(seed);
            var prefs = new PreferenceData(new Dictionary<string, int> { [Keys.GameMode] = mode, [Keys.GameTime] = 0, [Keys.PlayerFlag] = seed % 21, [Keys.Player2Flag] = (seed * 7) % 21 });
            using var engine = new Engine(prefs);
            GameScenes.Register(engine);
            engine.LoadScene(Scenes.Game);
            var run = new MatchRun();
            // two seconds to line up, then measure everything up to the end of the match
            for (int i = 0; i < 120; i++) engine.Frame(FrameTime);

            int pending = 0; // frames left in a flick: press, drag, release
            Vec3 from = default, to = default;
            int goalsBefore = 0;
            var sw = Stopwatch.StartNew();
            long start = GC.GetAllocatedBytesForCurrentThread();
            float t0 = Time.time;
            while (!GlobalGameManager.gameIsFinished && Time.time - t0 < 200f)
            {
                bool quiet = pending == 0 && !GlobalGameManager.goalHappened;
                if (pending == 0 && ReadyToFlick(mode) && rng.NextDouble() < 0.05)
                {
                    var team = GlobalGameManager.playersTurn ? PlayerAI.playerTeam : PlayerAI.player2Team;
                    var unit = team[rng.Next(team.Length)];
                    from = unit.transform.position;
                    double angle = rng.NextDouble() * Math.Tau, length = 1 + rng.NextDouble() * 3;
                    to = from + new Vec3((float)(Math.Cos(angle) * length), (float)(Math.Sin(angle) * length), 0f);
                    pending = 3;
                    quiet = false;
                    run.Shots++;
                }
                if (pending > 0)
                {
                    var cam = Camera.main!;
                    var at = cam.WorldToScreenPoint(pending == 3 ? from : to);
                    engine.Input.SetPointer(new Vec2(at.X, at.Y));
                    engine.Input.SetButton(pending > 1);
                    pending--;
                }
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.Frame(FrameTime);
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                if (quiet && !GlobalGameManager.goalHappened && GlobalGameManager.playerGoals + GlobalGameManager.opponentGoals == goalsBefore)
                {
                    run.QuietFrames++;
                    run.QuietBytes += used;
                }
                goalsBefore = GlobalGameManager.playerGoals + GlobalGameManager.opponentGoals;
                run.Frames++;
            }
            sw.Stop();
            run.Bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            run.WallSeconds = sw.Elapsed.TotalSeconds;
            run.SimulatedSeconds = Time.time - t0;
            run.Goals = GlobalGameManager.playerGoals + GlobalGameManager.opponentGoals;
            return run;
        }

        static bool ReadyToFlick(int mode) =>
            playerController.canShoot && !GlobalGameManager.shootHappened && !GlobalGameManager.goalHappened &&
            (GlobalGameManager.playersTurn || (mode == 1 && GlobalGameManager.opponentsTurn));
    }
}
