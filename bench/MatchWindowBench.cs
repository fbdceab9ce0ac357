using System;
using System.Collections.Generic;
using System.Linq;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Stopwatch = System.Diagnostics.Stopwatch;
using TableFootball.Platform;

namespace TableFootball.Bench;

/// <summary>
/// A two-player match drawn in a real window without a frame cap, the sides flicking at random:
/// frames per second, and the game's own time per frame (the engine's frame without its drawing).
/// Needs a display (e.g. Xvfb).
/// </summary>
public sealed class MatchWindowBench : IBenchmark
{
    public string Name => "match-window";
    public string Description => "a rendered two-player match (needs DISPLAY): frames per second, game time and drawing time per frame";

    public void Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("match-window: no DISPLAY; start Xvfb and set DISPLAY first.");
            return;
        }
        float seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out float s) ? s : 30f;
        Debug.Sink = _ => { };
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.Msaa4xHint);
        InitWindow(800, 480, "Table Football bench");
        var fonts = FontLibrary.Load();
        using var engine = MatchDriver.NewMatch(mode: 1, seed: 5);
        var renderer = new SceneRenderer(engine, fonts);
        var driver = new MatchDriver(engine, 1, 5);
        long drawTicks = 0;
        engine.Draw = () =>
        {
            long t = Stopwatch.GetTimestamp();
            renderer.Draw();
            drawTicks += Stopwatch.GetTimestamp() - t;
        };

        var frameMs = new List<double>();
        var gameMs = new List<double>();
        var drawMs = new List<double>();
        var total = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        int frame = 0;
        while (total.Elapsed.TotalSeconds < seconds && !WindowShouldClose())
        {
            driver.BeforeFrame();
            BeginDrawing();
            drawTicks = 0;
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(GetFrameTime());
            long engineTicks = Stopwatch.GetTimestamp() - t0;
            EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (++frame > 120) // past loading and the first glide
            {
                frameMs.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                gameMs.Add(TimeSpan.FromTicks((engineTicks - drawTicks) * TimeSpan.TicksPerSecond / Stopwatch.Frequency).TotalMilliseconds);
                drawMs.Add(TimeSpan.FromTicks(drawTicks * TimeSpan.TicksPerSecond / Stopwatch.Frequency).TotalMilliseconds);
            }
            last = now;
        }
        engine.Draw = null;
        renderer.Dispose();
        fonts.Dispose();
        CloseWindow();

        static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
        static double P95(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[(int)(s.Count * 0.95)]; }
        Console.WriteLine($"{frameMs.Count} frames in {total.Elapsed.TotalSeconds:F0} s, {driver.Shots} flicks, {GlobalGameManager.playerGoals}–{GlobalGameManager.opponentGoals}");
        Console.WriteLine($"frames per second: {frameMs.Count / frameMs.Sum() * 1000:F0} (median frame {Median(frameMs):F2} ms, 95th percentile {P95(frameMs):F2} ms)");
        Console.WriteLine($"game's own time per frame (engine frame without drawing): median {Median(gameMs) * 1000:F0} µs, 95th percentile {P95(gameMs) * 1000:F0} µs");
        Console.WriteLine($"drawing the scene: median {Median(drawMs):F2} ms; the rest of a frame is raylib's buffer swap");
    }
}
