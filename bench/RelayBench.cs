using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using TableFootball.Coordinator.Relay;
using TableFootball.Rendezvous;

namespace TableFootball.Bench;

/// <summary>
/// The coordinator's relay over loopback. Its added delay: the round trip of a ping through the
/// relay against the same ping sent straight, on an idle relay and on one carrying the load.
/// Its cost: many sessions at once, each carrying a match's traffic (the host's snapshots and
/// the guest's acknowledgements, about the game's rates and sizes), for a number of seconds: the
/// relay thread's CPU, bytes a second, and what the process allocated meanwhile.
/// </summary>
public sealed class RelayBench : IBenchmark
{
    public string Name => "relay";
    public string Description => "relay's added delay and its CPU and bytes per relayed match (args: sessions seconds)";

    const int Pings = 20_000;
    // a match's traffic through the relay: the host's snapshots and messages, the guest's acks, flicks and heartbeats
    const int HostRate = 30, HostBytes = 80, GuestRate = 20, GuestBytes = 30;

    public void Run(string[] args)
    {
        int sessions = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        // the pings go back to back, far above a match's rate: the cap is lifted here (its own test shows it holds)
        var settings = new RelaySettings { MaxSessions = sessions + 10, BytesPerSecond = 1 << 30 };
        using var relay = new DatagramRelay(IPAddress.Loopback, 0, settings);
        relay.Start();
        Thread.Sleep(100);
        int relayThread = FindThread("relay");

        // every session opened first: the relay takes new sessions up four times a second
        var tokens = Enumerable.Range(0, sessions + 1).Select(i => (A: RandomToken(), B: RandomToken())).ToArray();
        for (int i = 0; i < tokens.Length; i++) relay.Open((ulong)i, tokens[i].A, tokens[i].B);
        Thread.Sleep(400);
        var (pingA, pingB) = (Bound(relay, tokens[0].A), Bound(relay, tokens[0].B));
        var pairs = Enumerable.Range(1, sessions).Select(i => (Bound(relay, tokens[i].A), Bound(relay, tokens[i].B))).ToArray();
        using var echo = new Echo(pingB.Socket);
        Console.WriteLine("relay's added delay (one way, half the round trip's difference), idle:");
        Delay(pingA, pingB, relay);

        using var load = new Load(pairs, relay.LocalEndPoint);
        Thread.Sleep(500);
        Console.WriteLine($"... and carrying {sessions} matches:");
        Delay(pingA, pingB, relay);
        // the cost, with the pings over
        long bytes0 = relay.ForwardedBytes, datagrams0 = relay.ForwardedDatagrams;
        double cpu0 = ThreadCpu(relayThread);
        long allocated0 = GC.GetTotalAllocatedBytes(true);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds) Thread.Sleep(50);
        double elapsed = watch.Elapsed.TotalSeconds;
        double cpu = ThreadCpu(relayThread) - cpu0;
        long allocated = GC.GetTotalAllocatedBytes(true) - allocated0;
        long bytes = relay.ForwardedBytes - bytes0, datagrams = relay.ForwardedDatagrams - datagrams0;
        load.Dispose();
        Console.WriteLine($"{sessions} matches for {elapsed:F1} s: {bytes / elapsed / 1024:F0} KB/s, {datagrams / elapsed:F0} datagrams/s through the relay " +
            $"({bytes / elapsed / sessions / 1024:F2} KB/s a match; {relay.OverCap} over the cap, {relay.Dropped} dropped)");
        Console.WriteLine($"relay thread CPU: {cpu / elapsed * 100:F1} % of a core for them = {cpu / elapsed / sessions * 1e6:F0} us a second per match " +
            $"({cpu / elapsed / sessions * 600 * 1000:F1} ms of CPU for a 10-minute match, {cpu / Math.Max(1, datagrams) * 1e6:F2} us per datagram)");
        Console.WriteLine($"allocated by the whole process meanwhile (the relay and the load threads): {allocated} bytes");
        pingA.Socket.Dispose();
        foreach (var (a, b) in pairs) { a.Socket.Dispose(); b.Socket.Dispose(); }
    }

    sealed record Side(Socket Socket, SocketAddress Address);

    static byte[] RandomToken() => System.Security.Cryptography.RandomNumberGenerator.GetBytes(RendezvousProtocol.TokenLength);

    static Side Bound(DatagramRelay relay, byte[] token)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var w = new LiteNetLib.Utils.NetDataWriter();
        RendezvousProtocol.RelayBinding(w, token);
        var binding = w.CopyData();
        var buffer = new byte[64];
        for (int i = 0; i < 50; i++)
        {
            s.SendTo(binding, relay.LocalEndPoint);
            if (s.Poll(50_000, SelectMode.SelectRead))
            {
                s.Receive(buffer);
                return new Side(s, ((IPEndPoint)s.LocalEndPoint!).Serialize());
            }
        }
        throw new TimeoutException("the relay did not take the binding");
    }

    static void Delay(Side a, Side b, DatagramRelay relay)
    {
        var direct = RoundTrips(a.Socket, new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)b.Socket.LocalEndPoint!).Port));
        var through = RoundTrips(a.Socket, relay.LocalEndPoint);
        double P(double[] x, double q) => x[Math.Min(x.Length - 1, (int)(x.Length * q))];
        Console.WriteLine($"  round trip straight p50 {P(direct, 0.5):F1} us p99 {P(direct, 0.99):F1} us; through the relay p50 {P(through, 0.5):F1} us p99 {P(through, 0.99):F1} us");
        Console.WriteLine($"  added one way: p50 {(P(through, 0.5) - P(direct, 0.5)) / 2:F1} us, p99 {(P(through, 0.99) - P(direct, 0.99)) / 2:F1} us");
    }

    /// <summary>Sequential pings of 80 bytes to <paramref name="to"/>, whose far end echoes them; microseconds, sorted.</summary>
    static double[] RoundTrips(Socket from, IPEndPoint to)
    {
        var ping = new byte[80];
        var back = new byte[2048];
        var times = new double[Pings];
        var address = to.Serialize();
        for (int i = 0; i < Pings; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            from.SendTo(ping, SocketFlags.None, address);
            if (!from.Poll(1_000_000, SelectMode.SelectRead)) throw new TimeoutException($"ping {i} to {to} was lost");
            from.Receive(back);
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
        }
        Array.Sort(times);
        return times;
    }

    /// <summary>Sends every datagram back where it came from.</summary>
    sealed class Echo : IDisposable
    {
        readonly Socket socket;
        readonly Thread thread;
        volatile bool stop;

        public Echo(Socket socket)
        {
            this.socket = socket;
            thread = new Thread(Loop) { IsBackground = true, Name = "echo" };
            thread.Start();
        }

        void Loop()
        {
            var buffer = new byte[2048];
            var from = new SocketAddress(AddressFamily.InterNetwork);
            while (!stop)
            {
                if (!socket.Poll(100_000, SelectMode.SelectRead)) continue;
                int n = socket.ReceiveFrom(buffer, SocketFlags.None, from);
                socket.SendTo(buffer.AsSpan(0, n), SocketFlags.None, from);
            }
        }

        public void Dispose()
        {
            stop = true;
            thread.Join();
        }
    }

    /// <summary>Every session's two sides sending at their rates, and draining what reaches them, on one thread.</summary>
    sealed class Load : IDisposable
    {
        readonly (Side A, Side B)[] pairs;
        readonly SocketAddress relay;
        readonly Thread thread;
        volatile bool stop;

        public Load((Side A, Side B)[] pairs, IPEndPoint relay)
        {
            this.pairs = pairs;
            this.relay = relay.Serialize();
            thread = new Thread(Loop) { IsBackground = true, Name = "load" };
            thread.Start();
        }

        void Loop()
        {
            var host = new byte[HostBytes];
            var guest = new byte[GuestBytes];
            var sink = new byte[2048];
            var clock = Stopwatch.StartNew();
            long hostSent = 0, guestSent = 0;
            while (!stop)
            {
                double t = clock.Elapsed.TotalSeconds;
                // each side of every session sends on its rate, spread evenly
                long hostDue = (long)(t * HostRate), guestDue = (long)(t * GuestRate);
                for (; hostSent < hostDue; hostSent++)
                    foreach (var (a, _) in pairs) a.Socket.SendTo(host, SocketFlags.None, relay);
                for (; guestSent < guestDue; guestSent++)
                    foreach (var (_, b) in pairs) b.Socket.SendTo(guest, SocketFlags.None, relay);
                foreach (var (a, b) in pairs)
                {
                    while (a.Socket.Available > 0) a.Socket.Receive(sink);
                    while (b.Socket.Available > 0) b.Socket.Receive(sink);
                }
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            stop = true;
            thread.Join();
        }
    }

    static int FindThread(string name)
    {
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
            if (File.ReadAllText(Path.Combine(dir, "comm")).Trim() == name) return int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"no thread named {name}");
    }

    static double ThreadCpu(int tid)
    {
        var stat = File.ReadAllText($"/proc/self/task/{tid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }
}
