using System;
using System.Diagnostics;
using System.Net;
using System.Threading;
using TableFootball.Coordinator;
using TableFootball.Coordinator.State;
using TableFootball.Online;
using TableFootball.Rendezvous;

namespace TableFootball.Lab;

/// <summary>
/// A coordinator on the lab's public machine (198.18.0.1, control 47700, relay 47701), and two
/// players without windows, each in its own home, meeting through it as the game's lobby makes
/// them meet: by invite code, or in the quick-match queue.
/// </summary>
public sealed class LabMeeting : IDisposable
{
    public const int ControlPort = 47700, RelayPort = 47701;
    readonly CoordinatorService service;

    public LabMeeting(NatLab lab)
    {
        // the benchmark joins from one home many times a minute
        var settings = new CoordinatorSettings { Bind = lab.Coordinator.Address, Port = ControlPort, RelayPort = RelayPort, JoinsPerMinute = 1000 };
        service = lab.Coordinator.Inside(() =>
        {
            var s = new CoordinatorService(settings, new MemoryStore(), CoordinatorLog.Silent);
            s.Start();
            return s;
        });
        Address = lab.Coordinator.Address + ":" + ControlPort;
    }

    /// <summary>"198.18.0.1:47700", as a player types it.</summary>
    public string Address { get; }

    OnlineSettings Settings() => new() { DiscoveryAddress = IPAddress.Loopback, Port = 0, DiscoveryPort = 0, Coordinator = Address };

    /// <summary>How one meeting went: the path each end took, and the guest's time from its request to its connection.</summary>
    public readonly record struct Outcome(PathMethod HostPath, PathMethod GuestPath, double GuestMilliseconds);

    /// <summary>
    /// The first home hosts by code, the second joins it; or both queue (the second a moment
    /// later). Both sessions must stand within <paramref name="timeout"/>.
    /// </summary>
    public Outcome Meet(LabHome first, LabHome second, bool quickMatch, TimeSpan timeout)
    {
        var a = first.Inside(() => Matchmaker.Start(Settings(), quickMatch ? MatchmakerKind.QuickMatch : MatchmakerKind.Host,
            new GuestInfo(1, 0, "First"), new HostAnnouncement("First", 1, 0, 0, 0, false)));
        Matchmaker? b = null;
        try
        {
            var watch = Stopwatch.StartNew();
            bool Ready() => quickMatch ? a.Stage == MatchmakerStage.Queued : a.Code != null;
            while (!Ready()) Step(watch, timeout, "the first player waiting", a);
            string? code = a.Code;
            var asked = Stopwatch.StartNew();
            b = second.Inside(() => Matchmaker.Start(Settings(), quickMatch ? MatchmakerKind.QuickMatch : MatchmakerKind.Join,
                new GuestInfo(2, 1, "Second"), new HostAnnouncement("Second", 2, 0, 0, 0, false), code));
            double guestMs = double.NaN;
            while (a.Session?.State != SessionState.Connected || b.Session?.State != SessionState.Connected || a.Method == null || b.Method == null)
            {
                Step(watch, timeout, "both connected", a, b);
                var guest = a.Role == OnlineRole.Guest ? a : b;
                if (double.IsNaN(guestMs) && guest.Session?.State == SessionState.Connected) guestMs = asked.Elapsed.TotalMilliseconds;
            }
            if (double.IsNaN(guestMs)) guestMs = asked.Elapsed.TotalMilliseconds;
            var (host, guestEnd) = a.Role == OnlineRole.Host ? (a, b) : (b, a);
            return new Outcome(host.Method!.Value, guestEnd.Method!.Value, guestMs);
        }
        finally
        {
            Close(a);
            if (b != null) Close(b);
        }
    }

    static void Close(Matchmaker m)
    {
        var s = m.Session;
        m.Dispose();
        if (s != null)
        {
            if (s.State == SessionState.Connected) s.Leave();
            s.Dispose();
        }
    }

    static void Step(Stopwatch watch, TimeSpan timeout, string waitingFor, params Matchmaker[] players)
    {
        if (watch.Elapsed > timeout)
            throw new TimeoutException($"not {waitingFor} within {timeout.TotalSeconds} s: " +
                string.Join("; ", Array.ConvertAll(players, p => $"{p.Kind} {p.Stage} {p.Notice?.English} session {p.Session?.State} {p.Session?.Message} refused {p.Session?.Refusals} dropped {p.Session?.Dropped} forged {p.Session?.Forged}")));
        foreach (var p in players)
        {
            p.Poll();
            p.Session?.Poll();
        }
        Thread.Sleep(1);
    }

    public void Dispose() => service.Dispose();
}
