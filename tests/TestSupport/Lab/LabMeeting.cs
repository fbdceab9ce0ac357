using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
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
/// <para>
/// With several instances, they share a Redis of their own on this machine's loopback (see
/// StartRedis), instance N listening on 47700 + 10 N (its relay one above), and the
/// players' coordinator setting lists them all, starting from the instance each is to speak to.
/// </para>
/// </summary>
public sealed class LabMeeting : IDisposable
{
    public const int ControlPort = 47700, RelayPort = 47701;
    const int PortStep = 10;
    const string RedisFolderPrefix = "tflab-redis-";

    readonly NatLab lab;
    readonly List<CoordinatorService> services = new();
    readonly List<RedisStore> stores = new();
    readonly HashSet<int> killed = new();
    readonly List<IPEndPoint> addresses = new();
    Process? redis;
    string? redisFolder;
    readonly List<StreamWriter> logs = new();

    public LabMeeting(NatLab lab) : this(lab, 1) { }

    /// <summary>
    /// One coordinator keeping its state in memory, or <paramref name="instances"/> of them over one
    /// Redis. <paramref name="disconnectMs"/>: how soon the players' sockets give up a silent peer
    /// (the game's own default unless given), for tests that wait for that moment.
    /// </summary>
    public LabMeeting(NatLab lab, int instances, int? disconnectMs = null)
    {
        if (instances < 1) throw new ArgumentOutOfRangeException(nameof(instances));
        this.lab = lab;
        DisconnectTimeoutMs = disconnectMs ?? new OnlineSettings().DisconnectTimeoutMs;
        try
        {
            string? redisAt = instances > 1 ? StartRedis() : null;
            for (int i = 0; i < instances; i++)
            {
                int n = i;
                // the benchmark joins from one home many times a minute
                var settings = new CoordinatorSettings
                {
                    Bind = lab.Coordinator.Address, Port = ControlPort + PortStep * n, RelayPort = RelayPort + PortStep * n,
                    JoinsPerMinute = 1000, Instance = "lab" + n,
                };
                ICoordinatorStore state = redisAt == null ? new MemoryStore() : new RedisStore(redisAt);
                // a busy machine can take longer than the store's first try; it goes on trying
                var connecting = Stopwatch.StartNew();
                while (state is RedisStore { Available: false } && connecting.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
                if (state is RedisStore { Available: false } r)
                {
                    r.Dispose();
                    throw new InvalidOperationException("the instances' Redis does not answer at " + redisAt);
                }
                // the instance's sockets are made inside, on the coordinator's machine
                var (store, service) = lab.Coordinator.Inside(() =>
                {
                    var s = new CoordinatorService(settings, state, Log(n));
                    s.Start();
                    return (state, s);
                });
                services.Add(service);
                if (store is RedisStore shared) stores.Add(shared);
                addresses.Add(new IPEndPoint(lab.Coordinator.Address, settings.Port));
            }
        }
        catch
        {
            Dispose();
            throw;
        }
        Address = Setting(0);
    }

    /// <summary>With several instances each writes its log beside their Redis, for a failure to show.</summary>
    CoordinatorLog Log(int instance)
    {
        if (redisFolder == null) return CoordinatorLog.Silent;
        var w = new StreamWriter(new FileStream(Path.Combine(redisFolder, $"lab{instance}.log"), FileMode.Create, FileAccess.Write, FileShare.ReadWrite));
        logs.Add(w);
        return new CoordinatorLog(w, false);
    }

    /// <summary>The instances' log lines so far, each named by its instance, in the order they were written.</summary>
    public string InstanceLogs()
    {
        if (redisFolder == null) return "";
        var lines = new List<string>();
        for (int i = 0; i < services.Count; i++)
        {
            using var r = new StreamReader(new FileStream(Path.Combine(redisFolder, $"lab{i}.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            while (r.ReadLine() is { } line) lines.Add(line.Length > 24 ? line[..24] + " lab" + i + line[24..] : line);
        }
        return string.Join("\n", lines.OrderBy(l => l, StringComparer.Ordinal));
    }

    /// <summary>"198.18.0.1:47700", as a player types it (every instance, from the first, when there are several).</summary>
    public string Address { get; }

    /// <summary>The instances, in the order the setting lists them.</summary>
    public IReadOnlyList<CoordinatorService> Instances => services;

    /// <summary>The coordinator setting of a player that is to speak to instance <paramref name="first"/>: every instance, from that one on.</summary>
    public string Setting(int first) =>
        string.Join(",", Enumerable.Range(0, addresses.Count).Select(i => addresses[(first + i) % addresses.Count].ToString()));

    /// <summary>The instance whose relay port is <paramref name="port"/>, or -1.</summary>
    public int InstanceWithRelay(int port) => services.FindIndex(s => s.RelayPort == port);

    /// <summary>Ends an instance as a killed process would end: no goodbye to its players, its Redis connection simply gone.</summary>
    public void Kill(int instance)
    {
        if (!killed.Add(instance)) return;
        services[instance].Kill();
        if (stores.Count > 0) stores[instance].Dispose();
    }

    /// <summary>How soon the players' sockets give up a silent peer, a coordinator included.</summary>
    public int DisconnectTimeoutMs { get; }

    OnlineSettings Settings(int first) => new()
    {
        DiscoveryAddress = IPAddress.Loopback, Port = 0, DiscoveryPort = 0, Coordinator = Setting(first), CoordinatorsInOrder = true,
        DisconnectTimeoutMs = DisconnectTimeoutMs,
    };

    /// <summary>How one meeting went: the path each end took, and the guest's time from its request to its connection.</summary>
    public readonly record struct Outcome(PathMethod HostPath, PathMethod GuestPath, double GuestMilliseconds);

    /// <summary>
    /// The first home hosts by code, the second joins it; or both queue (the second a moment
    /// later). Both sessions must stand within <paramref name="timeout"/>. Each speaks first to the
    /// instance given (with several).
    /// </summary>
    public Outcome Meet(LabHome first, LabHome second, bool quickMatch, TimeSpan timeout, int firstAt = 0, int secondAt = 0)
    {
        using var pair = Connect(first, second, quickMatch, timeout, firstAt, secondAt);
        return pair.Outcome;
    }

    /// <summary>
    /// As <see cref="Meet"/>, and the two stay connected: the caller plays on with them and disposes
    /// them. <paramref name="meanwhile"/> is given the first player once it waits (polling it is
    /// the caller's then), before the second asks.
    /// </summary>
    public LabPair Connect(LabHome first, LabHome second, bool quickMatch, TimeSpan timeout, int firstAt = 0, int secondAt = 0,
        Action<Matchmaker>? meanwhile = null)
    {
        var a = first.Inside(() => Matchmaker.Start(Settings(firstAt), quickMatch ? MatchmakerKind.QuickMatch : MatchmakerKind.Host,
            new GuestInfo(1, 0, "First"), new HostAnnouncement("First", 1, 0, 0, 0, false)));
        Matchmaker? b = null;
        try
        {
            var watch = Stopwatch.StartNew();
            bool Ready() => quickMatch ? a.Stage == MatchmakerStage.Queued : a.Code != null;
            while (!Ready()) LabPair.Step(watch, timeout, "the first player waiting", a);
            string? code = a.Code;
            meanwhile?.Invoke(a);
            var asked = Stopwatch.StartNew();
            b = second.Inside(() => Matchmaker.Start(Settings(secondAt), quickMatch ? MatchmakerKind.QuickMatch : MatchmakerKind.Join,
                new GuestInfo(2, 1, "Second"), new HostAnnouncement("Second", 2, 0, 0, 0, false), code));
            double guestMs = double.NaN;
            while (a.Session?.State != SessionState.Connected || b.Session?.State != SessionState.Connected || a.Method == null || b.Method == null)
            {
                LabPair.Step(watch, timeout, "both connected", a, b);
                var guest = a.Role == OnlineRole.Guest ? a : b;
                if (double.IsNaN(guestMs) && guest.Session?.State == SessionState.Connected) guestMs = asked.Elapsed.TotalMilliseconds;
            }
            if (double.IsNaN(guestMs)) guestMs = asked.Elapsed.TotalMilliseconds;
            var (host, guestEnd) = a.Role == OnlineRole.Host ? (a, b) : (b, a);
            return new LabPair(host, guestEnd, new Outcome(host.Method!.Value, guestEnd.Method!.Value, guestMs));
        }
        catch (Exception e)
        {
            LabPair.Close(a);
            if (b != null) LabPair.Close(b);
            // what the instances made of it, for a meeting across several
            if (e is TimeoutException && redisFolder != null) throw new TimeoutException(e.Message + "\nthe instances' log:\n" + InstanceLogs(), e);
            throw;
        }
    }

    // ---------------------------------------------------------------- the instances' Redis

    /// <summary>
    /// Starts redis-server on this machine's own loopback, in a folder of its own; HOST:PORT. It is
    /// not inside the lab: the Redis library makes its connections (and every reconnection) on
    /// threads of its own, which are never inside the coordinator's namespace, so it is the
    /// machine's own loopback they reach.
    /// </summary>
    string StartRedis()
    {
        RemoveStaleFolders();
        redisFolder = Directory.CreateTempSubdirectory($"{RedisFolderPrefix}{Environment.ProcessId}-").FullName;
        int port = RedisServer.FreePort();
        // its pid written down, so that a later run ends it should this process die first
        redis = RedisServer.Start(port, redisFolder, "--pidfile", Path.Combine(redisFolder, "redis.pid"));
        return "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Folders of Redis servers whose test process died before it could remove them.</summary>
    static void RemoveStaleFolders()
    {
        foreach (var dir in Directory.EnumerateDirectories(Path.GetTempPath(), RedisFolderPrefix + "*"))
        {
            var parts = Path.GetFileName(dir)[RedisFolderPrefix.Length..].Split('-');
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || pid == Environment.ProcessId || Netns.ProcessAlive(pid)) continue;
            // the server a dead run left behind
            if (File.Exists(Path.Combine(dir, "redis.pid")) && int.TryParse(File.ReadAllText(Path.Combine(dir, "redis.pid")).Trim(), out int server))
            {
                try { Process.GetProcessById(server).Kill(); }
                catch (ArgumentException) { }
                catch (InvalidOperationException) { }
            }
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < services.Count; i++)
        {
            if (killed.Contains(i)) continue;
            services[i].Dispose();
            if (i < stores.Count) stores[i].Dispose();
        }
        if (redis != null) RedisServer.Stop(redis);
        foreach (var w in logs) w.Dispose();
        if (redisFolder != null)
        {
            try { Directory.Delete(redisFolder, true); }
            catch (IOException) { }
        }
    }
}

/// <summary>Two players the coordinator brought together, connected: the host's and the guest's matchmakers and sessions.</summary>
public sealed class LabPair : IDisposable
{
    internal LabPair(Matchmaker host, Matchmaker guest, LabMeeting.Outcome outcome)
    {
        Host = host;
        Guest = guest;
        Outcome = outcome;
    }

    public Matchmaker Host { get; }
    public Matchmaker Guest { get; }
    public LabMeeting.Outcome Outcome { get; }

    /// <summary>
    /// Does <paramref name="work"/> (killing instances, say) beside the two games, which are polled
    /// meanwhile as their frames would go on: a game does not stop while a coordinator dies.
    /// </summary>
    public void While(Action work, TimeSpan timeout, string what)
    {
        var doing = System.Threading.Tasks.Task.Run(work);
        Until(() => doing.IsCompleted, timeout, what);
        doing.GetAwaiter().GetResult();
    }

    /// <summary>Polls both, as the game's frames do, until <paramref name="done"/> or <paramref name="timeout"/> (then throws, saying what was awaited).</summary>
    public void Until(Func<bool> done, TimeSpan timeout, string waitingFor)
    {
        var watch = Stopwatch.StartNew();
        while (!done()) Step(watch, timeout, waitingFor, Host, Guest);
    }

    internal static void Step(Stopwatch watch, TimeSpan timeout, string waitingFor, params Matchmaker[] players)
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

    internal static void Close(Matchmaker m)
    {
        var s = m.Session;
        m.Dispose();
        if (s != null)
        {
            if (s.State == SessionState.Connected) s.Leave();
            s.Dispose();
        }
    }

    public void Dispose()
    {
        Close(Host);
        Close(Guest);
    }
}
