using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using TableFootball.Lab;
using TableFootball.Rendezvous;

namespace TableFootball.Bench;

/// <summary>
/// Join to connected in the lab of routers, for each way through: a host by code and a guest
/// that types it, both without windows but with the game's own matchmaking and sessions; the
/// coordinator runs on the lab's public machine. Median and p95 over the joins of each path.
/// </summary>
public sealed class JoinBench : IBenchmark
{
    public string Name => "join";
    public string Description => "time from Join to connected in the lab, by direct, punch and relay";

    public void Run(string[] args)
    {
        if (NatLab.WhyUnavailable() is string why)
        {
            Console.WriteLine("Skipped: " + why);
            return;
        }
        int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        global::TableFootball.Platform.Debug.Sink = _ => { };
        foreach (var (host, guest, expected) in new[]
                 {
                     (NatKind.Open, NatKind.Cone, PathMethod.Direct),
                     (NatKind.Cone, NatKind.Cone, PathMethod.Punch),
                     (NatKind.Symmetric, NatKind.Symmetric, PathMethod.Relay),
                 })
        {
            using var lab = NatLab.Build(host, guest);
            using var meeting = new LabMeeting(lab);
            var times = new List<double>();
            var ways = new Dictionary<PathMethod, int>();
            int failed = 0;
            for (int i = 0; i < count; i++)
            {
                try
                {
                    var met = meeting.Meet(lab.Homes[0], lab.Homes[1], false, TimeSpan.FromSeconds(10));
                    times.Add(met.GuestMilliseconds);
                    ways[met.GuestPath] = ways.GetValueOrDefault(met.GuestPath) + 1;
                }
                catch (TimeoutException e)
                {
                    // counted and shown, and the join's time is the bound it missed
                    failed++;
                    times.Add(10_000);
                    Console.WriteLine("  a join did not connect: " + e.Message);
                }
            }
            if (failed > 0) ways[(PathMethod)0] = failed;
            times.Sort();
            double P(double q) => times[Math.Min(times.Count - 1, (int)Math.Ceiling(q * times.Count) - 1)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{host,-9} host, {guest,-9} guest ({expected} expected; took {string.Join(", ", ways.Select(w => w.Key == 0 ? $"not connected {w.Value}" : $"{w.Key} {w.Value}"))}): " +
                $"median {P(0.5),7:F1} ms   p95 {P(0.95),7:F1} ms   max {times[^1],7:F1} ms over {count} joins"));
        }
    }
}
