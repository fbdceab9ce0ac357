using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading.Tasks;
using TableFootball.Lab;

namespace TableFootball.Bench;

/// <summary>
/// The lab of routers: how long building and taking down a lab takes (two homes, then eight),
/// one at a time and four at once, and the first round trip from a home to the coordinator right
/// after the build (a lab that is not ready yet loses it and shows a second here).
/// </summary>
public sealed class LabBench : IBenchmark
{
    public string Name => "lab";
    public string Description => "builds and takes down the lab of routers in network namespaces";

    public void Run(string[] args)
    {
        if (NatLab.WhyUnavailable() is string why)
        {
            Console.WriteLine("Skipped: " + why);
            return;
        }
        int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        Measure($"2 homes (cone, symmetric), {count} labs one after another", count, 1, NatKind.Cone, NatKind.Symmetric);
        Measure($"8 homes (2 of each kind and 2 more cone), {count} labs one after another", count, 1,
            NatKind.Open, NatKind.Open, NatKind.Cone, NatKind.Cone, NatKind.Symmetric, NatKind.Symmetric, NatKind.Cone, NatKind.Cone);
        Measure($"2 homes, {count} labs four at a time", count, 4, NatKind.Cone, NatKind.Symmetric);
    }

    static void Measure(string title, int count, int atOnce, params NatKind[] homes)
    {
        var build = new List<double>();
        var teardown = new List<double>();
        var firstTrip = new List<double>();
        var gate = new object();
        for (int done = 0; done < count; done += atOnce)
        {
            int batch = Math.Min(atOnce, count - done);
            Parallel.For(0, batch, new ParallelOptions { MaxDegreeOfParallelism = batch }, _ =>
            {
                var lab = NatLab.Build(homes);
                double trip = FirstRoundTrip(lab);
                lab.Dispose();
                lock (gate)
                {
                    build.Add(lab.BuildTime.TotalMilliseconds);
                    teardown.Add(lab.TeardownTime.TotalMilliseconds);
                    firstTrip.Add(trip);
                }
            });
        }
        Console.WriteLine(title);
        Report("build", build);
        Report("teardown", teardown);
        Report("first round trip home1 → coordinator", firstTrip);
    }

    /// <summary>A datagram from the first home to an echo on the coordinator and back, in ms (+∞ if it never comes).</summary>
    static double FirstRoundTrip(NatLab lab)
    {
        var echo = lab.Coordinator.OpenUdp();
        var home = lab.Homes[0].OpenUdp();
        var clock = Stopwatch.StartNew();
        home.SendTo(new byte[] { 1 }, echo.LocalEndPoint!);
        if (!echo.Poll(3_000_000, SelectMode.SelectRead)) return double.PositiveInfinity;
        var buffer = new byte[16];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        echo.ReceiveFrom(buffer, ref from);
        echo.SendTo(buffer.AsSpan(0, 1), from);
        if (!home.Poll(3_000_000, SelectMode.SelectRead)) return double.PositiveInfinity;
        home.Receive(buffer);
        return clock.Elapsed.TotalMilliseconds;
    }

    static void Report(string what, List<double> ms)
    {
        var sorted = ms.OrderBy(x => x).ToList();
        double P(double q) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-40} median {P(0.5),7:F1} ms   p95 {P(0.95),7:F1} ms   max {sorted[^1],7:F1} ms"));
    }
}
