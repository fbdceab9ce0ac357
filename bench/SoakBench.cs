using System;
using System.Globalization;
using Stopwatch = System.Diagnostics.Stopwatch;
using TableFootball.Platform;
using TableFootball.Soak;
using TableFootball.Scenes;

namespace TableFootball.Bench;

/// <summary>
/// The long random-input soak: tens of thousands of random taps, drags, touches and keys per seed
/// across the menu, the set-up and the match, checking the store and the way back to the menu.
/// Arguments: actions per seed (default 25,000), number of seeds (default 4).
/// </summary>
public sealed class SoakBench : IBenchmark
{
    public string Name => "soak";
    public string Description => "random input across the screens; no exception, stored values in range, the menu always reachable";

    public void Run(string[] args)
    {
        int actions = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 25_000;
        int seeds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4;
        var previousSink = Debug.Sink;
        int failures = 0;
        for (int seed = 1; seed <= seeds; seed++)
        {
            var sw = Stopwatch.StartNew();
            var report = SoakDriver.Run(actions, seed, GameScenes.Register);
            sw.Stop();
            Debug.Sink = previousSink;
            failures += report.Failures.Count;
            Console.WriteLine($"seed {seed}: {sw.Elapsed.TotalSeconds:F1} s wall, {report.GameSeconds / sw.Elapsed.TotalSeconds:F0}× real time");
            Console.WriteLine("  " + report);
        }
        Console.WriteLine(failures == 0 ? "soak passed" : $"soak FAILED: {failures} failures");
        if (failures > 0) Environment.ExitCode = 1;
    }
}
