using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using TableFootball.Platform;

namespace TableFootball.Bench;

/// <summary>
/// Launch to the first drawn menu frame, timed from outside the process: the build next to the
/// benchmarks (run by dotnet, JIT-compiled) and any published packages named on the command line,
/// e.g. `startup artifacts/table-football-linux-x64/TableFootball` after `packaging/publish linux-x64`.
/// Needs a display (e.g. Xvfb).
/// </summary>
public sealed class StartupBench : IBenchmark
{
    const int Runs = 11;
    const double PackageTargetMs = 400;

    public string Name => "startup";
    public string Description => "launch to first drawn menu frame: the dotnet build and published packages given as arguments (needs DISPLAY)";

    public void Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("startup: no DISPLAY; start Xvfb and set DISPLAY first.");
            return;
        }
        string dll = Path.Combine(AppContext.BaseDirectory, "TableFootball.dll");
        Measure("dotnet TableFootball.dll (JIT)", "dotnet", new[] { dll }, target: null);
        foreach (var exe in args)
            Measure(exe, Path.GetFullPath(exe), Array.Empty<string>(), PackageTargetMs);
    }

    static void Measure(string label, string program, string[] arguments, double? target)
    {
        var times = new List<double>();
        for (int run = 0; run < Runs; run++)
        {
            var data = Path.Combine(Path.GetTempPath(), "tf-startup-" + Guid.NewGuid().ToString("N"));
            var psi = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in arguments) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--verbose");
            psi.ArgumentList.Add("--exit-after-first-frame");
            psi.Environment["XDG_DATA_HOME"] = data;
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null && !line.StartsWith(WindowHost.FirstFrameMessage, StringComparison.Ordinal)) { }
            sw.Stop();
            _ = p.StandardOutput.ReadToEndAsync(); // drained aside, so a game that does not quit cannot hold the bench
            if (!p.WaitForExit(10_000)) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            try { Directory.Delete(data, true); } catch (IOException) { }
            if (line == null)
            {
                Console.WriteLine($"{label}: run {run + 1} never drew its first frame (exit status {p.ExitCode}); not counted");
                continue;
            }
            if (run > 0) times.Add(sw.Elapsed.TotalMilliseconds); // the first run warms the disk cache
        }
        if (times.Count == 0) return;
        times.Sort();
        double median = times[times.Count / 2];
        string verdict = target is { } t ? (median <= t ? $" — within the {t:F0} ms target" : $" — OVER the {t:F0} ms target") : "";
        Console.WriteLine($"{label}: launch to first drawn menu frame, median {median:F0} ms, min {times[0]:F0}, max {times[^1]:F0} over {times.Count} runs{verdict}");
    }
}
