using System.IO;
using System.Runtime.InteropServices;
using System.Threading;
using TableFootball.Coordinator.State;

namespace TableFootball.Coordinator;

/// <summary>
/// `TableFootball.Coordinator [--bind ADDR] [--port 47700] [--relay-port 47701] [--settings FILE] …`:
/// runs until SIGTERM or Ctrl+C, then says goodbye to its players and stops.
/// </summary>
public static class Program
{
    const string Usage = "usage: TableFootball.Coordinator [--bind ADDR] [--port N] [--relay-port N] [--probe-port N] [--public ADDR]\n" +
        "  [--instance NAME] [--room-minutes M] [--queue-minutes M] [--rooms-per-address N] [--joins-per-minute N]\n" +
        "  [--probe-ms MS] [--max-clients N] [--client-timeout-seconds S] [--relay-bytes-per-second N]\n" +
        "  [--relay-idle-seconds S] [--relay-bind-seconds S] [--relay-sessions N] [--redis HOST:PORT] [--redis-keys PREFIX]\n" +
        "  [--metrics-bind ADDR] [--metrics-port N|off] [--settings FILE] [--verbose]";

    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return 0;
        }
        var settings = CoordinatorSettings.Parse(args, out string? error);
        if (settings == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // taken before the start line, so that a stop asked for as soon as it is read is a clean one
        using var stop = new ManualResetEventSlim();
        void Stop(PosixSignalContext c)
        {
            c.Cancel = true;
            stop.Set();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
        var log = new CoordinatorLog(stdout, settings.Verbose);
        // what the store says before the first lines are out waits for them
        var early = new List<string>();
        bool started = false;
        void StoreSays(string line)
        {
            lock (early)
                if (!started)
                {
                    early.Add(line);
                    return;
                }
            log.Warn("store.redis", $"message=\"{line}\"");
        }
        CoordinatorService service;
        ICoordinatorStore store;
        MetricsServer? metrics = null;
        try
        {
            // a Redis out of reach at start is no reason to stop: the store says so, refuses, and reconnects
            store = settings.Redis == null ? new MemoryStore() : new RedisStore(settings.Redis, settings.RedisKeys, say: StoreSays);
            service = new CoordinatorService(settings, store, log);
        }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"Coordinator cannot start: {e.Message}");
            return 1;
        }
        service.Start();
        stdout.Write($"Coordinator listening on {settings.Bind}:{service.Port}\n");
        string? metricsFault = null;
        if (settings.MetricsPort >= 0)
        {
            // the counters are for operators: a port already taken costs them, not the players
            try { metrics = new MetricsServer(service, settings.MetricsBind, settings.MetricsPort); }
            catch (System.Net.Sockets.SocketException e) { metricsFault = e.Message; }
        }
        string storeName = store is ISharedStore shared ? shared.Describe.Replace(' ', ':') : "memory";
        string metricsAt = metrics == null ? "off" : $"{settings.MetricsBind}:{metrics.Port}";
        log.Info("coordinator.started", $"instance={settings.Instance} relay_port={service.RelayPort} probe_port={service.ProbePort} store={storeName} metrics={metricsAt}");
        if (metricsFault != null) log.Warn("metrics.off", $"bind={settings.MetricsBind}:{settings.MetricsPort} error=\"{metricsFault}\"");
        lock (early)
        {
            started = true;
            foreach (var line in early) log.Warn("store.redis", $"message=\"{line}\"");
        }
        log.Flush();

        stop.Wait();
        log.Info("coordinator.stopping", $"players={service.ConnectedPlayers} rooms_made={service.RoomsMade} joins={service.Joins} relays={service.RelaysOpened}");
        metrics?.Dispose();
        service.Dispose();
        (store as IDisposable)?.Dispose();
        log.Info("coordinator.stopped");
        log.Flush();
        return 0;
    }
}
