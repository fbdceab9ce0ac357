using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using StackExchange.Redis;
using TableFootball.Rendezvous;

namespace TableFootball.Bench;

/// <summary>
/// The coordinator under load, as one instance and as three over a private Redis, all on loopback:
/// simulated players (headless clients speaking the real protocol, many to a thread) host a room and
/// have a guest join its code, or queue in twos. Each player starts at a random instance of the list,
/// as the game does, so that two of three joins cross instances (with "cross", every one does). Reports joins per second
/// at saturation, time to paired (p50/p99) at a fixed rate, rooms held and memory per room, Redis
/// operations per join, and the same at a fixed rate while one instance is killed (SIGKILL) and
/// started again. Each instance is held to one core of its own (taskset), so that three instances
/// are measured against one on equal terms, and the saturated one and three run side by side, each
/// with a Redis of its own. Every run is bounded in players and seconds.
/// <para>`cluster [seconds per run, default 8] [rate for the fixed-rate runs, default 1000] [rooms held, default 4000] [kill|saturate] [pairs per instance, default 800] [cross]`
/// (with "kill", only the run with the kill; with "saturate", only the saturated runs over Redis)</para>
/// </summary>
public sealed partial class ClusterBench : IBenchmark
{
    public string Name => "cluster";
    public string Description => "coordinator load: one instance against three over Redis, with one killed mid-run";

    static readonly CultureInfo C = CultureInfo.InvariantCulture;
    /// <summary>
    /// Host-and-guest pairs kept busy per instance in the saturated runs. Each pair has one join in
    /// flight at a time, so the pairs must outnumber what an instance turns round while one join
    /// waits on the network: at three instances most joins take the longer way through Redis to the
    /// host's instance (a third longer to paired), and with 400 pairs each the three ran short of joins
    /// before they ran short of core; 1,200 gained nothing over 800.
    /// </summary>
    static int perInstance = 800;
    /// <summary>Every guest on another instance than its host (the worst case), rather than where its game chose.</summary>
    static bool cross;

    public void Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], C) : 8;
        int rate = args.Length > 1 ? int.Parse(args[1], C) : 1000;
        int held = args.Length > 2 ? int.Parse(args[2], C) : 4000;
        perInstance = args.Length > 4 ? int.Parse(args[4], C) : 800;
        cross = args.Length > 5 && args[5] == "cross";
        using var redis = PrivateRedis.Start();
        KeepPlayersOffServerCores();
        Console.WriteLine($"Redis {redis.EndPoint} (private, appendonly); {Environment.ProcessorCount} cores, players{(redis.Private ? " and Redis" : "")} on {PlayerCores() ?? "any"}; {seconds} s a run");
        if (args.Length > 3 && args[3] == "saturate")
        {
            using var second = PrivateRedis.Start();
            var ratios = new List<double>();
            for (int round = 0; round < Rounds; round++)
            {
                var (single, triple) = SideBySide(second, redis, seconds);
                ratios.Add(triple.PerSecond / single.PerSecond);
                Console.WriteLine($"  three over Redis / one over Redis: {ratios[^1]:0.00} x");
            }
            double median = ratios.Order().ElementAt(Rounds / 2);
            Console.WriteLine($"  median of {Rounds} rounds: {median:0.00} x (target 3 x within 20 %: {(median >= 2.4 ? "met" : "missed")})");
            return;
        }
        if (args.Length > 3 && args[3] == "kill")
        {
            Fixed(redis, 3, rate, Math.Max(seconds, 12), kill: true);
            return;
        }

        // saturation: as many joins as the instances take, with enough players waiting on each
        var one = Saturate(redis, null, 1, seconds);
        Result oneRedis, three;
        using (var second = PrivateRedis.Start()) (oneRedis, three) = SideBySide(second, redis, seconds);
        Console.WriteLine($"  three over Redis / one over Redis: {three.PerSecond / oneRedis.PerSecond:0.00} x (target 3 x within 20 %: {(three.PerSecond >= 2.4 * oneRedis.PerSecond ? "met" : "missed")})");
        Console.WriteLine($"  three over Redis / one in memory:  {three.PerSecond / one.PerSecond:0.00} x");

        var steady = Fixed(redis, 3, rate, seconds, kill: false);
        Console.WriteLine($"  p99 time to paired at {rate}/s: {steady.P99:0.0} ms (target < 500 ms: {(steady.P99 < 500 ? "met" : "missed")})");
        var killed = Fixed(redis, 3, rate, Math.Max(seconds, 12), kill: true);
        Console.WriteLine($"  across the kill: {killed.Lost} joins lost, {killed.Refused} refused (target none lost: {(killed.Lost == 0 ? "met" : "missed")})");

        Hold(redis, null, 1, held);
        Hold(redis, redis, 3, held);
    }

    /// <summary>Rounds of the saturated runs side by side; their median is the figure.</summary>
    const int Rounds = 5;

    /// <summary>
    /// The cores kept for instances, the last ones: three for the cluster of three and, before
    /// them, one for the single instance, so that both can run at once.
    /// </summary>
    const int ServerCores = 4;

    /// <summary>The core of a cluster's instance: the three count down from the last core, the single one has the core below them (on a small machine they wrap round and share).</summary>
    static int InstanceCore(int instances, int i)
    {
        int n = Environment.ProcessorCount, core = n - 1 - (instances == 1 ? ServerCores - 1 : 0) - i;
        return (core % n + n) % n;
    }

    /// <summary>The cores left to the players and private Redis servers (taskset's list), or null when there are too few to share.</summary>
    static string? PlayerCores() =>
        Environment.ProcessorCount > ServerCores + 1 && OperatingSystem.IsLinux() ? $"0-{Environment.ProcessorCount - ServerCores - 1}" : null;

    /// <summary>
    /// The players' threads (every thread of this process, and those it starts later) keep off the
    /// instances' cores, so that three instances do not share theirs with three times the players
    /// that one does.
    /// </summary>
    static void KeepPlayersOffServerCores()
    {
        if (PlayerCores() is not { } cores) return;
        using var p = Process.Start(new ProcessStartInfo("taskset", ["-a", "-c", "-p", cores, Environment.ProcessId.ToString(C)])
        {
            RedirectStandardOutput = true,
        })!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
    }

    // ---------------------------------------------------------------- runs

    sealed record Result(double PerSecond, double P50, double P99, int Lost, int Refused);

    static Result Saturate(PrivateRedis redis, PrivateRedis? store, int instances, double seconds)
    {
        using var cluster = new Cluster(redis, store, instances);
        using var load = new Load(cluster, pairs: perInstance * instances, queuers: 20 * instances);
        var measured = new Saturated(cluster, load, redis, store != null);
        var r = load.Run(seconds, perSecond: 0);
        Console.Write(measured.Report(r, players: "players"));
        return r;
    }

    /// <summary>
    /// One instance and three, each with a Redis of its own, saturated at the same time on cores of
    /// their own. A shared virtual machine's speed can drift by a fifth within a minute, and runs
    /// one after the other take that drift into their ratio; side by side, it moves both alike.
    /// </summary>
    static (Result One, Result Three) SideBySide(PrivateRedis forOne, PrivateRedis forThree, double seconds)
    {
        using var one = new Cluster(forOne, forOne, 1);
        using var three = new Cluster(forThree, forThree, 3);
        using var oneLoad = new Load(one, pairs: perInstance, queuers: 20);
        using var threeLoad = new Load(three, pairs: perInstance * 3, queuers: 60);
        var measured = new[] { new Saturated(one, oneLoad, forOne, true), new Saturated(three, threeLoad, forThree, true) };
        var results = new Result[2];
        var runs = new[] { new Thread(() => results[0] = oneLoad.Run(seconds, 0)), new Thread(() => results[1] = threeLoad.Run(seconds, 0)) };
        foreach (var t in runs) t.Start();
        foreach (var t in runs) t.Join();
        Console.Write(measured[0].Report(results[0], players: "players (both runs)"));
        Console.Write(measured[1].Report(results[1], players: "players (both runs)"));
        return (results[0], results[1]);
    }

    /// <summary>A saturated run's figures: what it costs the instances and its Redis, from its start.</summary>
    sealed class Saturated(Cluster cluster, Load load, PrivateRedis redis, bool stored)
    {
        readonly long ops0 = redis.Commands(), scripts0 = redis.Commands("evalsha");
        readonly Cpu cpu = new(cluster, redis);

        public string Report(Result r, string players)
        {
            long ops = redis.Commands() - ops0, scripts = redis.Commands("evalsha") - scripts0;
            int instances = cluster.EndPoints.Count;
            string name = instances == 1 ? (stored ? "one instance, Redis" : "one instance, memory") : $"{instances} instances, Redis";
            return $"{name,-22} saturated: {r.PerSecond,7:0} joins/s  p50 {r.P50,6:0.0} ms  p99 {r.P99,6:0.0} ms  lost {r.Lost}  refused {r.Refused}" +
                (stored ? $"  Redis commands/join {(double)ops / Math.Max(1, load.Completed):0.0} (scripts {(double)scripts / Math.Max(1, load.Completed):0.0})" : "") +
                $"{Environment.NewLine}{"",22} {cpu.Report(load.Completed, players)}{Environment.NewLine}";
        }
    }

    static Result Fixed(PrivateRedis redis, int instances, int rate, double seconds, bool kill)
    {
        using var cluster = new Cluster(redis, redis, instances);
        int pairs = Math.Max(200, rate / 2);
        using var load = new Load(cluster, pairs, queuers: rate / 10);
        if (kill)
        {
            // the first instance dies a third of the way in and is back a quarter later, on its own port
            load.At(seconds / 3, () => cluster.Kill(0));
            load.At(seconds / 3 + seconds / 4, () => cluster.Restart(0));
        }
        long ops0 = redis.Commands(), scripts0 = redis.Commands("evalsha");
        var cpu = new Cpu(cluster, redis);
        var r = load.Run(seconds, rate);
        long ops = redis.Commands() - ops0, scripts = redis.Commands("evalsha") - scripts0;
        Console.WriteLine($"{instances} instances, Redis, {rate}/s{(kill ? ", one killed" : ""),-12}: {r.PerSecond,7:0} joins/s  p50 {r.P50,6:0.0} ms  p99 {r.P99,6:0.0} ms  lost {r.Lost}  refused {r.Refused}  Redis commands/join {(double)ops / Math.Max(1, load.Completed):0.0} (scripts {(double)scripts / Math.Max(1, load.Completed):0.0})" +
            (kill ? $"  moved players {load.Moves}" : ""));
        Console.WriteLine($"{"",22} {cpu.Report(load.Completed)}");
        foreach (var (how, n) in load.LostHow) Console.WriteLine($"{"",22} lost {n}: {how}");
        return r;
    }

    /// <summary>Hosts that wait: rooms held, and what each costs the instance (and Redis).</summary>
    static void Hold(PrivateRedis redis, PrivateRedis? store, int instances, int rooms)
    {
        using var cluster = new Cluster(redis, store, instances);
        Thread.Sleep(500);
        long rss0 = cluster.Resident(), redis0 = redis.UsedMemory();
        using var load = new Load(cluster, pairs: 0, queuers: 0, hosts: rooms);
        int hosting = load.HoldRooms(TimeSpan.FromSeconds(60));
        Thread.Sleep(1000);
        long rss = cluster.Resident() - rss0, mem = redis.UsedMemory() - redis0;
        string name = instances == 1 ? (store == null ? "one instance, memory" : "one instance, Redis") : $"{instances} instances, Redis";
        Console.WriteLine($"{name,-22} rooms held {hosting} of {rooms}: instance memory {rss / 1024.0 / Math.Max(1, hosting):0.0} KB/room (resident, all instances)" +
            (store != null ? $", Redis {mem / (double)Math.Max(1, hosting):0} B/room" : ""));
    }

    /// <summary>Cores used over a run: by the players (this process), the instances, Redis, and what the machine had idle.</summary>
    sealed class Cpu
    {
        readonly Cluster cluster;
        readonly PrivateRedis redis;
        readonly Stopwatch wall = Stopwatch.StartNew();
        readonly double self0, instances0, redis0, idle0;

        public Cpu(Cluster cluster, PrivateRedis redis)
        {
            this.cluster = cluster;
            this.redis = redis;
            self0 = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
            instances0 = cluster.ProcessorSeconds();
            redis0 = redis.ProcessorSeconds();
            idle0 = Idle();
        }

        static double Idle()
        {
            var f = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return double.Parse(f[4], C) / 100.0;
        }

        /// <summary>The cores each part used, and what one join cost the instances and Redis in processor time (which a busy machine does not change much).</summary>
        public string Report(long joins, string players = "players")
        {
            double t = wall.Elapsed.TotalSeconds, inst = cluster.ProcessorSeconds() - instances0, red = redis.ProcessorSeconds() - redis0;
            double PerJoin(double seconds) => seconds * 1e6 / Math.Max(1, joins);
            return $"cores: {players} {(Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - self0) / t:0.0}, instances {inst / t:0.0}, " +
                $"Redis {red / t:0.00}, idle on the machine {(Idle() - idle0) / t:0.0} of {Environment.ProcessorCount}; " +
                $"per join: instances {PerJoin(inst):0} us, Redis {PerJoin(red):0} us";
        }
    }

    // ---------------------------------------------------------------- the instances

    sealed class Cluster : IDisposable
    {
        readonly PrivateRedis redis;
        readonly PrivateRedis? store;
        readonly string keys = $"bench{RandomNumberGenerator.GetHexString(8)}:";
        public readonly List<IPEndPoint> EndPoints = new();
        readonly Process?[] processes;

        public Cluster(PrivateRedis redis, PrivateRedis? store, int count)
        {
            this.redis = redis;
            this.store = store;
            processes = new Process?[count];
            for (int i = 0; i < count; i++)
            {
                EndPoints.Add(new IPEndPoint(IPAddress.Loopback, FreeUdpPort()));
                processes[i] = Start(i);
            }
        }

        Process Start(int i)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "TableFootball.Coordinator.dll");
            // each instance on a core of its own (among the last ones, away from the players' threads)
            var start = new ProcessStartInfo("taskset")
            {
                ArgumentList = { "-c", InstanceCore(processes.Length, i).ToString(C), "dotnet", dll, "--bind", "127.0.0.1", "--port", EndPoints[i].Port.ToString(C), "--relay-port", "0", "--metrics-port", "off",
                    "--instance", $"b{i}", "--probe-ms", "300", "--joins-per-minute", "1000000", "--rooms-per-address", "1000000", "--max-clients", "100000" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            if (store != null)
                foreach (var a in new[] { "--redis", store.EndPoint, "--redis-keys", keys }) start.ArgumentList.Add(a);
            var p = Process.Start(start)!;
            var ready = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("Coordinator listening", StringComparison.Ordinal) == true) ready.Set(); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"  b{i}: {e.Data}"); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!ready.Wait(TimeSpan.FromSeconds(20))) throw new InvalidOperationException($"coordinator b{i} did not start");
            return p;
        }

        public void Kill(int i)
        {
            processes[i]?.Kill();
            processes[i]?.WaitForExit(5000);
        }

        public void Restart(int i) => processes[i] = Start(i);

        /// <summary>CPU seconds the instances running now have used.</summary>
        public double ProcessorSeconds()
        {
            double sum = 0;
            foreach (var p in processes)
                try { if (p != null && !p.HasExited) sum += p.TotalProcessorTime.TotalSeconds; }
                catch (InvalidOperationException) { }
            return sum;
        }

        /// <summary>The instances' resident memory, added up.</summary>
        public long Resident()
        {
            long sum = 0;
            foreach (var p in processes)
            {
                if (p == null || p.HasExited) continue;
                foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                        sum += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], C) * 1024;
            }
            return sum;
        }

        public void Dispose()
        {
            foreach (var p in processes)
            {
                try { if (p != null && !p.HasExited) { p.Kill(); p.WaitForExit(5000); } }
                catch (InvalidOperationException) { }
                p?.Dispose();
            }
            if (store != null) redis.DropKeys(keys);
        }
    }

    static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    // ---------------------------------------------------------------- the players

    /// <summary>
    /// The simulated players, spread over worker threads. A pair is a host and a guest on different
    /// instances (where there are several): the host makes a room, the guest joins its code, and the
    /// time to paired runs from the guest's join to both being introduced. Queuers enter the queue
    /// two at a time and are timed from entry to their introduction.
    /// </summary>
    sealed class Load : IDisposable
    {
        readonly int workers;
        static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(15);

        readonly List<Slot> slots = new();
        readonly List<(double At, Action Do)> events = new();
        readonly Stopwatch clock = new();
        readonly List<double> latencies = new();
        long started, completed, lost, refused;
        double rate, stopAt;
        volatile bool running;

        public Load(Cluster cluster, int pairs, int queuers, int hosts = 0)
        {
            int n = cluster.EndPoints.Count;
            workers = 4 * n;
            var random = new Random(7);
            int Other(int i) => cross ? (i + 1) % n : random.Next(n);
            for (int i = 0; i < pairs; i++) slots.Add(new Slot(Kind.Pair, Player(cluster, i % n), Player(cluster, Other(i))));
            for (int i = 0; i < queuers / 2; i++) slots.Add(new Slot(Kind.Queue, Player(cluster, i % n), Player(cluster, Other(i))));
            for (int i = 0; i < hosts; i++) slots.Add(new Slot(Kind.Hold, Player(cluster, i % n), null));
            // every player connects before the clock starts
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(30) && !slots.All(s => s.Ready))
                Parallel.ForEach(Partition(), part => { foreach (var s in part) s.Poll(); Thread.Sleep(1); });
        }

        public long Completed => Interlocked.Read(ref completed);
        public int Moves => slots.Sum(s => s.A.Moves + (s.B?.Moves ?? 0));

        static CoordinatorFailover Player(Cluster cluster, int first)
        {
            int port = 0;
            return new CoordinatorFailover(cluster.EndPoints, e =>
            {
                var c = CoordinatorClient.Own(e, IPAddress.Loopback, port, manual: true);
                port = c.LocalPort;
                return c;
            }, first);
        }

        IEnumerable<List<Slot>> Partition() =>
            Enumerable.Range(0, workers).Select(w => slots.Where((_, i) => i % workers == w).ToList());

        public void At(double second, Action what) => events.Add((second, what));

        /// <summary>Runs for <paramref name="seconds"/> starting joins at <paramref name="perSecond"/> (0: as fast as they finish), then waits for those in flight.</summary>
        public Result Run(double seconds, int perSecond)
        {
            rate = perSecond;
            stopAt = seconds;
            running = true;
            clock.Start();
            var threads = Partition().Select(part => new Thread(() => Work(part)) { IsBackground = true }).ToList();
            threads.ForEach(t => t.Start());
            foreach (var (at, what) in events.OrderBy(e => e.At))
            {
                while (clock.Elapsed.TotalSeconds < at) Thread.Sleep(5);
                what();
            }
            while (clock.Elapsed.TotalSeconds < seconds) Thread.Sleep(5);
            // the joins in flight finish (or are given up) before the figures are taken
            var drain = Stopwatch.StartNew();
            while (slots.Any(s => s.Busy) && drain.Elapsed < GiveUp + TimeSpan.FromSeconds(2)) Thread.Sleep(10);
            running = false;
            threads.ForEach(t => t.Join());
            double[] sorted;
            lock (latencies) sorted = latencies.Order().ToArray();
            double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
            return new Result(Completed / seconds, P(0.5), P(0.99), (int)Interlocked.Read(ref lost), (int)Interlocked.Read(ref refused));
        }

        /// <summary>Every holding host makes its room; the count that stand within the time.</summary>
        public int HoldRooms(TimeSpan within)
        {
            foreach (var s in slots) s.A.HostRoom(Offer(s.A.Client), RandomNumberGenerator.GetBytes(RendezvousProtocol.SessionIdLength));
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < within && !slots.All(s => s.A.State == CoordinatorClientState.Hosting || s.A.Client.LastRefusal != null))
                Parallel.ForEach(Partition(), part => { foreach (var s in part) s.Poll(); Thread.Sleep(1); });
            return slots.Count(s => s.A.State == CoordinatorClientState.Hosting);
        }

        void Work(List<Slot> part)
        {
            while (running)
            {
                double now = clock.Elapsed.TotalSeconds;
                foreach (var s in part)
                {
                    s.Poll();
                    Step(s, now);
                }
                // a pass every few milliseconds, as a game polls once a frame: polling each socket
                // faster only takes cores from the machine the instances are measured on
                Thread.Sleep(part.Count > 0 ? 4 : 10);
            }
        }

        bool MayStart(double now)
        {
            if (now >= stopAt) return false;
            if (rate <= 0) return true;
            long n = Interlocked.Read(ref started);
            return n < rate * now && Interlocked.CompareExchange(ref started, n + 1, n) == n;
        }

        void Step(Slot s, double now)
        {
            switch (s.Phase)
            {
                case Phase.Idle:
                    if (!MayStart(now)) return;
                    if (rate <= 0) Interlocked.Increment(ref started);
                    s.Since = now;
                    s.BeforeA = s.A.Client.Introduction;
                    s.BeforeB = s.B!.Client.Introduction;
                    if (s.Kind == Kind.Pair)
                    {
                        s.A.HostRoom(Offer(s.A.Client), RandomNumberGenerator.GetBytes(RendezvousProtocol.SessionIdLength));
                        s.Phase = Phase.Hosting;
                    }
                    else
                    {
                        s.A.EnterQueue(Offer(s.A.Client), RandomNumberGenerator.GetBytes(RendezvousProtocol.SessionIdLength));
                        s.B.EnterQueue(Offer(s.B.Client), RandomNumberGenerator.GetBytes(RendezvousProtocol.SessionIdLength));
                        s.Phase = Phase.Waiting;
                    }
                    break;
                case Phase.Hosting:
                    if (s.A.State == CoordinatorClientState.Hosting && s.A.Client.Code is { } code)
                    {
                        s.B!.Join(code, Offer(s.B.Client));
                        s.Since = now;
                        s.Phase = Phase.Waiting;
                    }
                    else if (s.A.Client.LastRefusal != null && s.A.State == CoordinatorClientState.Ready) Finish(s, ref refused);
                    else if (now - s.Since > GiveUp.TotalSeconds) Lose(s);
                    break;
                case Phase.Waiting:
                    bool a = New(s.A, s.BeforeA), b = New(s.B!, s.BeforeB);
                    if (a && b)
                    {
                        lock (latencies) latencies.Add((now - s.Since) * 1000);
                        Interlocked.Increment(ref completed);
                        s.Phase = Phase.Idle;
                    }
                    else if (s.Kind == Kind.Pair && s.B!.Client.LastRefusal != null && s.B.State == CoordinatorClientState.Ready)
                    {
                        // the room is no longer there: its host leaves it, as a player would
                        s.A.LeaveRoom();
                        Finish(s, ref refused);
                    }
                    else if (now - s.Since > GiveUp.TotalSeconds)
                    {
                        if (s.Kind == Kind.Queue) { s.A.LeaveQueue(); s.B!.LeaveQueue(); }
                        else s.A.LeaveRoom();
                        Lose(s);
                    }
                    break;
            }
        }

        static bool New(CoordinatorFailover p, Introduction? before) => p.Client.Introduction is { } i && !ReferenceEquals(i, before);

        /// <summary>What the lost joins had in common: the kind, the step, which side had heard of its match, who moved.</summary>
        public readonly Dictionary<string, int> LostHow = new();

        void Lose(Slot s)
        {
            string how = $"{s.Kind}/{s.Phase} introduced={(New(s.A, s.BeforeA) ? 1 : 0)}{(s.B != null && New(s.B, s.BeforeB) ? 1 : 0)} moved={s.A.Moves}{s.B?.Moves} states={s.A.State}/{s.B?.State} refusal={s.A.Client.LastRefusal?.Why}/{s.B?.Client.LastRefusal?.Why}";
            lock (LostHow) LostHow[how] = LostHow.GetValueOrDefault(how) + 1;
            Finish(s, ref lost);
        }

        static void Finish(Slot s, ref long counter)
        {
            Interlocked.Increment(ref counter);
            s.Phase = Phase.Idle;
        }

        /// <summary>A fresh session key for each request, as the game makes one for each session.</summary>
        static PlayerOffer Offer(CoordinatorClient c) =>
            new((ushort)c.LocalPort, new IPEndPoint(IPAddress.Loopback, c.LocalPort), RandomNumberGenerator.GetBytes(32), new byte[] { 4 });

        public void Dispose()
        {
            running = false;
            foreach (var s in slots)
            {
                s.A.Dispose();
                s.B?.Dispose();
            }
        }

        enum Kind { Pair, Queue, Hold }
        enum Phase { Idle, Hosting, Waiting }

        sealed class Slot(Kind kind, CoordinatorFailover a, CoordinatorFailover? b)
        {
            public readonly Kind Kind = kind;
            public readonly CoordinatorFailover A = a;
            public readonly CoordinatorFailover? B = b;
            public Phase Phase;
            public double Since;
            public Introduction? BeforeA, BeforeB;
            public bool Ready => A.Client.Connected && (B == null || B.Client.Connected);
            public bool Busy => Phase != Phase.Idle;

            public void Poll()
            {
                A.Poll();
                B?.Poll();
            }
        }
    }

    // ---------------------------------------------------------------- Redis

    /// <summary>A private redis-server on a free loopback port in a temporary folder (or TABLE_FOOTBALL_BENCH_REDIS).</summary>
    internal sealed partial class PrivateRedis : IDisposable
    {
        Process? process;
        string? dir;
        ConnectionMultiplexer? admin;
        public string EndPoint { get; private set; } = "";
        public bool Private => process != null;

        public static PrivateRedis Start()
        {
            var r = new PrivateRedis();
            if (Environment.GetEnvironmentVariable("TABLE_FOOTBALL_BENCH_REDIS") is { Length: > 0 } given) r.EndPoint = given;
            else
            {
                r.dir = Directory.CreateTempSubdirectory("tf-bench-redis-").FullName;
                int port;
                using (var l = new TcpListener(IPAddress.Loopback, 0))
                {
                    l.Start();
                    port = ((IPEndPoint)l.LocalEndpoint).Port;
                }
                // off the instances' cores, as the players are
                var start = PlayerCores() is { } cores
                    ? new ProcessStartInfo("taskset") { ArgumentList = { "-c", cores, "redis-server" } }
                    : new ProcessStartInfo("redis-server");
                foreach (var a in new[] { "--bind", "127.0.0.1", "--port", port.ToString(C), "--dir", r.dir, "--appendonly", "yes", "--save", "", "--logfile", Path.Combine(r.dir, "redis.log") })
                    start.ArgumentList.Add(a);
                start.RedirectStandardOutput = true;
                r.process = Process.Start(start)!;
                r.EndPoint = $"127.0.0.1:{port}";
            }
            var watch = Stopwatch.StartNew();
            while (true)
            {
                try
                {
                    r.admin = ConnectionMultiplexer.Connect(r.EndPoint + ",allowAdmin=true,connectTimeout=1000");
                    break;
                }
                catch (RedisConnectionException) when (watch.Elapsed < TimeSpan.FromSeconds(10)) { Thread.Sleep(100); }
            }
            return r;
        }

        IServer Server => admin!.GetServer(admin.GetEndPoints()[0]);

        /// <summary>
        /// Commands the server has run so far (INFO commandstats: every command, those a script
        /// calls included), or only those named.
        /// </summary>
        public long Commands(string? only = null)
        {
            long sum = 0;
            foreach (System.Text.RegularExpressions.Match m in Calls().Matches(Server.InfoRaw("commandstats") ?? ""))
                if (only == null || m.Groups[1].Value == only) sum += long.Parse(m.Groups[2].Value, C);
            return sum;
        }

        public string Info(string section) => Server.InfoRaw(section) ?? "";

        public double ProcessorSeconds()
        {
            var info = Server.InfoRaw("cpu") ?? "";
            double Field(string name) => double.Parse(Regex.Match(info, name + @":([\d.]+)").Groups[1].Value, C);
            return Field("used_cpu_user") + Field("used_cpu_sys");
        }

        public long UsedMemory()
        {
            var m = Regex.Match(Server.InfoRaw("memory") ?? "", @"used_memory:(\d+)");
            return long.Parse(m.Groups[1].Value, C);
        }

        /// <summary>Deletes a run's keys, a thousand to a command, and returns when they are gone (not while the next run is measured).</summary>
        public void DropKeys(string prefix)
        {
            var db = admin!.GetDatabase();
            foreach (var chunk in Server.Keys(pattern: prefix + "*", pageSize: 1000).Chunk(1000)) db.KeyDelete(chunk);
        }

        [GeneratedRegex(@"cmdstat_([a-z|]+):calls=(\d+)")]
        private static partial Regex Calls();

        public void Dispose()
        {
            admin?.Dispose();
            if (process != null)
            {
                try { process.Kill(); process.WaitForExit(5000); } catch (InvalidOperationException) { }
                process.Dispose();
            }
            if (dir != null) Directory.Delete(dir, true);
        }
    }
}
