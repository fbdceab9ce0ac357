/*
 * Measures what a coordinator process on one core can carry, and prints rooms, joins, latencies,
 * memory and CPU time. Run starts the process through taskset, passes it to Measure and kills it
 * at the end, also after an exception. Measure's phases build on each other: hosts make rooms, one
 * wave of guests joins at full speed, then a second wave joins the rooms left at a fixed pace.
 * ClientPool's threads poll the clients and run their posted calls; a client's array index picks
 * its thread, so hosts come first and guest i sits at rooms + i. Memory and CPU come from /proc,
 * which ties the bench to Linux.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Threading;
using TableFootball.Rendezvous;

namespace TableFootball.Bench;

/// <summary>
/// The coordinator's capacity on one core: the coordinator runs as its own process pinned to one
/// core (taskset), this process (on the other cores) plays simulated hosts and guests over
/// loopback, each a headless client on its own socket. First the hosts make their rooms and
/// wait (rooms held, memory per room); then guests, connected beforehand, join rooms by code as
/// fast as the coordinator takes them (joins a second, time to the introduction). Bounded: each
/// phase gives up after a minute.
/// </summary>
public sealed class CoordinatorBench : IBenchmark
{
    public string Name => "coordinator";
    public string Description => "coordinator on one core: rooms held, memory per room, joins a second (args: rooms joins)";

    static readonly TimeSpan PhaseLimit = TimeSpan.FromSeconds(60);

    public void Run(string[] args)
    {
        int rooms = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        int joinCount = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5_000;
        // Joining at most half the rooms leaves as many for the paced wave: 10,000 rooms with
        // 8,000 joins asked for gives 5,000.
        joinCount = Math.Min(joinCount, rooms / 2);
        int core = Environment.ProcessorCount - 1;

        // The client count covers the hosts and both waves of guests, 20,000 with the defaults.
        var coordinator = StartCoordinator(core, 2 * joinCount + rooms, out var endPoint);
        try { Measure(coordinator, endPoint, core, rooms, joinCount); }
        finally
        {
            if (!coordinator.HasExited) coordinator.Kill();
            coordinator.Dispose();
        }
    }

    /// <summary>
    /// The affinity mask holds the cores below the coordinator's: with 8 processors core is 7 and
    /// the mask is 0x7F, cores 0 to 6.
    /// </summary>
    static void Measure(Process coordinator, IPEndPoint endPoint, int core, int rooms, int joinCount)
    {
        // this process keeps off the coordinator's core
        if (Environment.ProcessorCount > 1 && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
            Process.GetCurrentProcess().ProcessorAffinity = (IntPtr)((1L << core) - 1);
        Console.WriteLine($"coordinator pid {coordinator.Id} pinned to core {core}, at {endPoint}");
        Thread.Sleep(500);
        // Baseline for the memory per room, so it has to be read before the first host connects.
        long rssIdle = Rss(coordinator.Id);
        double cpu0 = CpuSeconds(coordinator.Id);

        using var pool = new ClientPool(Math.Max(1, Environment.ProcessorCount - 2));
        // ---- hosts
        var hosts = new CoordinatorClient[rooms];
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < rooms; i++)
        {
            hosts[i] = CoordinatorClient.Own(endPoint, IPAddress.Loopback, 0, manual: true);
            // Connect may run on this thread because the pool does not know the hosts until Run
            // below; after that, calls on them go through Post.
            hosts[i].Connect();
        }
        pool.Run(hosts);
        // Any state but Connecting ends the wait, so a host that failed to connect does not hold
        // it up.
        Await(() => hosts.All(h => h.State != CoordinatorClientState.Connecting), "hosts connecting");
        double connectSeconds = watch.Elapsed.TotalSeconds;
        foreach (var (h, i) in hosts.Select((h, i) => (h, i)))
            pool.Post(i, () => h.HostRoom(Offer(h, (byte)i), SessionId(i)));
        // A refused host counts as finished too. The 1 ms poll keeps the wait from adding much to
        // the time measured for making rooms.
        Await(() => hosts.All(h => h.State == CoordinatorClientState.Hosting || h.LastRefusal != null), "rooms being made", pollMs: 1);
        // The watch has run on since the connecting began, so that part is taken off.
        double roomSeconds = watch.Elapsed.TotalSeconds - connectSeconds;
        int held = hosts.Count(h => h.State == CoordinatorClientState.Hosting);
        double cpuHeld = CpuSeconds(coordinator.Id);
        Thread.Sleep(2000);
        // CPU seconds used over a two-second pause, halved to a share of one core: 0.10 s used
        // gives 0.05, printed as 5 %.
        double idleShare = (CpuSeconds(coordinator.Id) - cpuHeld) / 2;
        long rssRooms = Rss(coordinator.Id);
        Console.WriteLine($"rooms held: {held} of {rooms} (connected in {connectSeconds:F1} s, rooms made in {roomSeconds:F1} s, {held / roomSeconds:F0} rooms/s)");
        Console.WriteLine($"coordinator memory: {rssIdle / 1048576.0:F1} MB idle, {rssRooms / 1048576.0:F1} MB holding them: {(rssRooms - rssIdle) / (double)Math.Max(1, held) / 1024:F1} KB per waiting room (its player's connection included)");

        // ---- guests
        var guests = new CoordinatorClient[joinCount];
        for (int i = 0; i < joinCount; i++)
        {
            guests[i] = CoordinatorClient.Own(endPoint, IPAddress.Loopback, 0, manual: true);
            guests[i].Connect();
        }
        // The hosts keep their indexes, and with them their threads, while the guests follow from
        // index rooms on.
        pool.Run(hosts.Concat(guests).ToArray());
        Await(() => guests.All(g => g.State != CoordinatorClientState.Connecting), "guests connecting");
        var sent = new double[joinCount];
        // Zero means "not introduced"; the counts and latencies below rely on that. Each pool
        // thread writes only the slots of its own guests.
        var introduced = new double[joinCount];
        // stamped on the thread that polls the guest, the moment its introduction is read
        for (int i = 0; i < joinCount; i++)
        {
            // The lambda needs its own copy: a for loop has one i, which would have reached
            // joinCount by the time the event fires.
            int n = i;
            guests[i].StateChanged += s => { if (s == CoordinatorClientState.PathReady) introduced[n] = watch.Elapsed.TotalSeconds; };
        }
        // Taken before any join is posted, while the rooms made are still in the Hosting state.
        var codes = hosts.Where(h => h.State == CoordinatorClientState.Hosting).Select(h => h.Code!).ToArray();
        double cpuBefore = CpuSeconds(coordinator.Id);
        watch.Restart();
        for (int i = 0; i < joinCount; i++)
        {
            var g = guests[i];
            // The index wraps if fewer rooms were made than there are guests, and then several
            // guests ask for the same room.
            string code = codes[i % codes.Length];
            int n = i;
            pool.Post(rooms + i, () =>
            {
                // Stamped when the pool thread reaches the work, so time spent in the pool's queue
                // is not part of the latency.
                sent[n] = watch.Elapsed.TotalSeconds;
                g.Join(code, Offer(g, 1));
            });
        }
        Await(() => guests.All(g => g.State == CoordinatorClientState.PathReady || g.LastRefusal != null), "joins", pollMs: 1);
        double joinSeconds = watch.Elapsed.TotalSeconds;
        double cpuJoins = CpuSeconds(coordinator.Id) - cpuBefore;
        int joined = introduced.Count(t => t > 0);
        // Refused guests have no introduction stamp and are left out. Sorting lets the percentiles
        // be read by index: of 5,000 values, p50 is at 2,500 and p99 at 4,950.
        var latency = Enumerable.Range(0, joinCount).Where(i => introduced[i] > 0).Select(i => (introduced[i] - sent[i]) * 1000).OrderBy(x => x).ToArray();
        Console.WriteLine($"joins: {joined} of {joinCount} in {joinSeconds:F2} s = {joined / joinSeconds:F0} joins/s; coordinator CPU {cpuJoins:F2} s for them ({cpuJoins / joinSeconds * 100:F0} % of its core, {cpuJoins / Math.Max(1, joined) * 1e6:F0} us per join)");
        if (latency.Length > 0)
            Console.WriteLine($"join to introduction (as this overloaded client side sees it): p50 {latency[latency.Length / 2]:F1} ms, p99 {latency[(int)(latency.Length * 0.99)]:F1} ms");
        Console.WriteLine($"coordinator CPU holding the rooms with nothing asked (the library's pings): {idleShare * 100:F0} % of its core");
        Console.WriteLine($"coordinator CPU for connecting the hosts and making the rooms: {cpuHeld - cpu0:F2} s");

        // ---- the same number of guests again, paced at 1,000 joins a second, into the rooms still waiting
        // (the first guests leave first: the machine's open files are limited)
        pool.Run(hosts);
        // A pool thread may still be in a round over the old array, which holds the guests; the
        // pause lets it finish before they are disposed on this thread.
        Thread.Sleep(100);
        foreach (var g in guests) g.Dispose();
        Thread.Sleep(2000);
        var paced = new CoordinatorClient[joinCount];
        for (int i = 0; i < joinCount; i++)
        {
            paced[i] = CoordinatorClient.Own(endPoint, IPAddress.Loopback, 0, manual: true);
            paced[i].Connect();
        }
        var everyone = hosts.Concat(paced).ToArray();
        pool.Run(everyone);
        Await(() => paced.All(g => g.State != CoordinatorClientState.Connecting), "paced guests connecting");
        int pacedFailed = paced.Count(g => g.State != CoordinatorClientState.Ready);
        // Read afresh, since hosts joined in the first wave may no longer be Hosting.
        var waiting = hosts.Where(h => h.State == CoordinatorClientState.Hosting).Select(h => h.Code!).ToArray();
        Console.WriteLine($"hosts before the paced joins: {string.Join(", ", hosts.GroupBy(h => h.State).Select(g => $"{g.Key} {g.Count()}"))}");
        // The number of joins really posted, the same bound as in the loop below: 5,000 guests and
        // 4,990 waiting rooms give 4,990.
        int pacedCount = Math.Min(joinCount, waiting.Length);
        // Stamps left from the first wave would count as introductions of paced guests.
        Array.Clear(sent);
        Array.Clear(introduced);
        for (int i = 0; i < joinCount; i++)
        {
            int n = i;
            paced[i].StateChanged += s => { if (s == CoordinatorClientState.PathReady) introduced[n] = watch.Elapsed.TotalSeconds; };
        }
        watch.Restart();
        // Guest i is posted no earlier than i milliseconds after the restart, so guest 250 waits
        // for 0.250 s. A loop that has fallen behind posts without waiting until it has caught up.
        for (int i = 0; i < joinCount && i < waiting.Length; i++)
        {
            while (watch.Elapsed.TotalSeconds < i / 1000.0) Thread.SpinWait(100);
            var g = paced[i];
            string code = waiting[i];
            int n = i;
            pool.Post(rooms + i, () =>
            {
                // The wait below also needs this stamp: before its join has run, a guest is not
                // Asking either and would pass for finished.
                sent[n] = watch.Elapsed.TotalSeconds;
                g.Join(code, Offer(g, 1));
            });
        }
        // bounded: what has not come back within the limit is counted as lost
        var pacedWatch = Stopwatch.StartNew();
        while (!(sent.Take(pacedCount).All(t => t > 0) && paced.All(g => g.State != CoordinatorClientState.Asking)) && pacedWatch.Elapsed < PhaseLimit) Thread.Sleep(1);
        Console.WriteLine($"paced guests: {string.Join(", ", paced.GroupBy(g => g.State).Select(g => $"{g.Key} {g.Count()}"))}; {pacedFailed} of them had not connected");
        latency = Enumerable.Range(0, joinCount).Where(i => introduced[i] > 0).Select(i => (introduced[i] - sent[i]) * 1000).OrderBy(x => x).ToArray();
        // Includes the pacing itself, so 5,000 joins take about 5 s at the least.
        double pacedSeconds = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"paced at 1,000 joins/s: {latency.Length} of {pacedCount} introduced in {pacedSeconds:F2} s; join to introduction p50 {latency[latency.Length / 2]:F1} ms, p99 {latency[(int)(latency.Length * 0.99)]:F1} ms " +
            $"(with {everyone.Length} clients polled by {Math.Max(1, Environment.ProcessorCount - 2)} threads here, each poll round adds its own wait)");

        // The polling threads must have ended before the clients are disposed. The using
        // declaration disposes the pool again on leaving, which only joins threads that have
        // already finished.
        pool.Dispose();
        foreach (var c in everyone) c.Dispose();
    }

    static PlayerOffer Offer(CoordinatorClient c, byte key) =>
        new((ushort)c.LocalPort, new IPEndPoint(IPAddress.Loopback, c.LocalPort), Enumerable.Repeat(key, 65).ToArray(), new byte[] { 1, 2 });

    /// <summary>
    /// The index fills the first four bytes and the rest stay zero, so each host gets a different
    /// id.
    /// </summary>
    static byte[] SessionId(int i)
    {
        var id = new byte[16];
        BitConverter.TryWriteBytes(id, i);
        return id;
    }

    /// <summary>
    /// Tests the condition before the clock, so one that already holds returns without sleeping.
    /// The condition runs on the calling thread, and the state text is built only for the
    /// exception.
    /// </summary>
    static void Await(Func<bool> done, string what, int pollMs = 20, Func<string>? state = null)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > PhaseLimit) throw new TimeoutException($"{what}: not done within {PhaseLimit.TotalSeconds} s {state?.Invoke()}");
            Thread.Sleep(pollMs);
        }
    }

    static Process StartCoordinator(int core, int clients, out IPEndPoint endPoint)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "TableFootball.Coordinator");
        // taskset replaces itself with the program it starts, so this process id is the
        // coordinator's own, as the /proc readings need.
        var info = new ProcessStartInfo("taskset")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // All clients come from the one loopback address, so the limits per address and per minute
        // are set far above what the bench asks for.
        foreach (var a in new[] { "-c", core.ToString(CultureInfo.InvariantCulture), exe, "--bind", "127.0.0.1", "--port", "0", "--relay-port", "0",
                     "--rooms-per-address", "1000000", "--joins-per-minute", "1000000", "--max-clients", (clients + 100).ToString(CultureInfo.InvariantCulture),
                     "--client-timeout-seconds", "30" })
            info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("cannot start the coordinator");
        // Blocks until the coordinator prints a line. If it exits first, null becomes an empty
        // text, which fails the prefix test below.
        string first = p.StandardOutput.ReadLine() ?? "";
        const string prefix = "Coordinator listening on ";
        if (!first.StartsWith(prefix, StringComparison.Ordinal)) throw new InvalidOperationException("the coordinator said: " + first);
        // The port was given as 0, so the real one is known only from this line.
        endPoint = IPEndPoint.Parse(first[prefix.Length..]);
        // its log goes nowhere from here on, but must be read so that it never blocks
        var drain = new Thread(() => { while (p.StandardOutput.ReadLine() != null) { } }) { IsBackground = true };
        drain.Start();
        return p;
    }

    /// <summary>
    /// The kernel gives this figure in kB: "VmRSS: 20480 kB" becomes 20,971,520 bytes. Without such
    /// a line the result is 0.
    /// </summary>
    static long Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    /// <summary>User and system CPU of the whole process, seconds.</summary>
    internal static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The program name stands in parentheses and may hold spaces, so splitting starts after
        // the last one. Fields 11 and 12 are then user and system time in ticks of 1/100 s: 250
        // and 50 make 3.0 s.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>Threads that poll a slice of the clients each, and run posted work between polls.</summary>
    sealed class ClientPool : IDisposable
    {
        readonly int threads;
        readonly List<Thread> running = new();
        readonly System.Collections.Concurrent.ConcurrentQueue<Action>[] work;
        /// <summary>
        /// Replaced as a whole and not changed in place, so a thread sees either the old set or the
        /// new one.
        /// </summary>
        volatile CoordinatorClient[] clients = Array.Empty<CoordinatorClient>();
        volatile bool stop;

        public ClientPool(int threads)
        {
            this.threads = threads;
            work = Enumerable.Range(0, threads).Select(_ => new System.Collections.Concurrent.ConcurrentQueue<Action>()).ToArray();
            for (int t = 0; t < threads; t++)
            {
                int slice = t;
                var th = new Thread(() => Loop(slice)) { IsBackground = true };
                running.Add(th);
                th.Start();
            }
        }

        /// <summary>Polls these clients from now on (each always on the same thread).</summary>
        public void Run(CoordinatorClient[] all) => clients = all;

        /// <summary>Runs the work on the thread that polls client <paramref name="index"/>: a client is only ever touched by one thread.</summary>
        public void Post(int index, Action a) => work[index % threads].Enqueue(a);

        void Loop(int slice)
        {
            while (!stop)
            {
                // One snapshot serves the whole round, even if Run swaps the array meanwhile. With
                // 3 threads, slice 1 polls clients 1, 4, 7 and so on.
                var all = clients;
                for (int i = slice; i < all.Length; i += threads) all[i].Poll();
                while (work[slice].TryDequeue(out var a)) a();
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            // Each thread finishes its current round before it sees the flag; work posted after
            // its last pass over the queue is not run.
            stop = true;
            foreach (var t in running) t.Join();
        }
    }
}
