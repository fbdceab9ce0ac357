using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Stopwatch = System.Diagnostics.Stopwatch;
using TableFootball.Platform;

namespace TableFootball.Bench;

/// <summary>
/// The settings store at its largest: how long a frame's save holds the frame, and how long a
/// start takes on a store at the size limit and on a 50 MB file.
/// </summary>
public sealed class StoreBench : IBenchmark
{
    public string Name => "store";
    public string Description => "the save at the end of a frame with a store at the 1 MB limit; start on a 1 MB and a 50 MB file";

    public void Run(string[] args)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tf-store-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "settings.json");
        try
        {
            // a store as large as a file may be: indented JSON of short keys up to the limit
            var sb = new StringBuilder("{\n  \"PlayerMoney\": 0");
            for (int i = 0; sb.Length < PreferenceData.MaxFileBytes - 64; i++) sb.Append($",\n  \"k{i}\": {i}");
            sb.Append("\n}");
            File.WriteAllText(file, sb.ToString());
            var log = new List<string>();

            var load = Stopwatch.StartNew();
            var prefs = new PreferenceData(file, log.Add);
            load.Stop();
            Console.WriteLine($"start on a {new FileInfo(file).Length / 1024} KB file: {prefs.All.Count} keys read in {load.Elapsed.TotalMilliseconds:F1} ms");

            // one frame with nothing to hand over first: the JIT's first compile of the path is no hand-over
            // (the published game is compiled ahead of time)
            prefs.BeginFlush();
            const int frames = 300;
            var handOver = new List<double>(frames);
            var withCollection = new List<int>(); // hand-overs a garbage collection (the writer's, mostly) held up
            for (int f = 0; f < frames; f++)
            {
                prefs.SetInt("PlayerMoney", f);
                int collections = GC.CollectionCount(0);
                var sw = Stopwatch.StartNew();
                prefs.BeginFlush();
                sw.Stop();
                handOver.Add(sw.Elapsed.TotalMilliseconds);
                if (GC.CollectionCount(0) != collections) withCollection.Add(f);
                System.Threading.Thread.Sleep(16); // a frame's worth of other work
            }
            prefs.Flush();
            Report("save at the end of a frame (hand-over to the writer)", handOver);
            int worst = handOver.IndexOf(handOver.Max());
            Console.WriteLine($"  the worst was frame {worst}; a collection ran during frames {string.Join(", ", withCollection)}");

            var whole = new List<double>();
            for (int f = 0; f < 20; f++)
            {
                prefs.SetInt("PlayerMoney", f + 1000);
                var sw = Stopwatch.StartNew();
                prefs.Flush();
                sw.Stop();
                whole.Add(sw.Elapsed.TotalMilliseconds);
            }
            Report("the whole save, serialised and on disk (what the writer does)", whole);
            int back = new PreferenceData(file, log.Add).GetInt("PlayerMoney");
            Console.WriteLine($"value read back after the last save: {back} (expected 1019)");

            // a valid but huge file: refused by its size, not read
            var big = new StringBuilder("{\"PlayerMoney\": 7");
            for (int i = 0; big.Length < 50 * 1024 * 1024; i++) big.Append($",\"key{i}\": {i}");
            big.Append('}');
            File.WriteAllText(file, big.ToString());
            long before = GC.GetTotalAllocatedBytes(precise: true);
            load.Restart();
            var refused = new PreferenceData(file, log.Add);
            load.Stop();
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            Console.WriteLine($"start on a 50 MB file: {load.Elapsed.TotalMilliseconds:F1} ms, {allocated / 1024} KB allocated, {refused.All.Count} keys; {log.LastOrDefault()}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static void Report(string what, List<double> ms)
    {
        var sorted = ms.OrderBy(x => x).ToList();
        Console.WriteLine($"{what}: median {sorted[sorted.Count / 2]:F2} ms, 95th {sorted[(int)(sorted.Count * 0.95)]:F2} ms, worst {sorted[^1]:F2} ms over {ms.Count}");
    }
}
