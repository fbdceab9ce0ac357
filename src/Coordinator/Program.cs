/*
 * Runs the coordinator as a console process and turns its outcome into an exit code: 0 after help
 * or a requested stop, 2 for arguments that do not parse, 1 when the service cannot be built. Main
 * parses the settings, registers the signal handlers, builds the service over an in-memory store
 * and then blocks on an event. A signal only sets that event, so the whole shutdown runs on the
 * main thread, in order.
 */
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
        "  [--relay-idle-seconds S] [--relay-bind-seconds S] [--relay-sessions N] [--settings FILE] [--verbose]";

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
        // Runs on a signal-handling thread, not on Main's. Cancel suppresses the signal's default
        // action, which would end the process before the shutdown below could run.
        void Stop(PosixSignalContext c)
        {
            c.Cancel = true;
            stop.Set();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        // With AutoFlush off, text waits in this writer's buffer until a flush, and the log is
        // given the same writer.
        var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
        var log = new CoordinatorLog(stdout, settings.Verbose);
        CoordinatorService service;
        try
        {
            service = new CoordinatorService(settings, new MemoryStore(), log);
        }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"Coordinator cannot start: {e.Message}");
            return 1;
        }
        service.Start();
        // The port comes from the service, not from the settings.
        stdout.Write($"Coordinator listening on {settings.Bind}:{service.Port}\n");
        log.Info("coordinator.started", $"instance={settings.Instance} relay_port={service.RelayPort} probe_port={service.ProbePort} store=memory");
        log.Flush();

        stop.Wait();
        // The totals are read while the service still exists, so this line must stay ahead of
        // Dispose.
        log.Info("coordinator.stopping", $"players={service.ConnectedPlayers} rooms_made={service.RoomsMade} joins={service.Joins} relays={service.RelaysOpened}");
        service.Dispose();
        log.Info("coordinator.stopped");
        log.Flush();
        return 0;
    }
}
