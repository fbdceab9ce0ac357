using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using TableFootball.Platform;

namespace TableFootball.Bench;

/// <summary>Launch to the first drawn menu frame, as the game itself reports it. Needs a display (e.g. Xvfb).</summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "startup";
    public string Description => "launch to first drawn frame of the menu (needs DISPLAY; runs the built game 5 times)";

    public void Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("startup: no DISPLAY; start Xvfb and set DISPLAY first.");
            return;
        }
        string dll = Path.Combine(AppContext.BaseDirectory, "TableFootball.dll");
        var times = new List<double>();
        for (int run = 0; run < 6; run++)
        {
            var data = Path.Combine(Path.GetTempPath(), "tf-startup-" + Guid.NewGuid().ToString("N"));
            var psi = new ProcessStartInfo("dotnet", $"\"{dll}\"")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.Environment["XDG_DATA_HOME"] = data;
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null && !line.StartsWith(WindowHost.FirstFrameMessage, StringComparison.Ordinal)) { }
            sw.Stop();
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            try { Directory.Delete(data, true); } catch (IOException) { }
            if (run > 0) times.Add(sw.Elapsed.TotalMilliseconds); // the first run warms the disk cache
            Console.WriteLine($"  run {run}: {sw.Elapsed.TotalMilliseconds:F0} ms ({line})");
        }
        times.Sort();
        Console.WriteLine($"launch to first drawn frame: median {times[times.Count / 2]:F0} ms, min {times[0]:F0}, max {times[^1]:F0} (wall clock from process start, outside the process)");
    }
}
