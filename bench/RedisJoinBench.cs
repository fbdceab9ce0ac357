using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Net;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using TableFootball.Coordinator.State;
using TableFootball.Rendezvous;

namespace TableFootball.Bench;

/// <summary>
/// What Redis spends on a join, with the coordinator's network and players taken out: three Redis
/// stores (as three instances would hold) host a room and have a guest take it, the host and the
/// guest each on a random one of them, with the hand-off of the host's introduction when they are on
/// different ones. Many joins in flight, as instances under load keep them. Reports Redis's processor
/// time per join (what bounds joins per second across instances, Redis having one thread), the
/// commands each join ran and which, and what they cost inside Redis.
/// <para>`redisjoin [joins, default 100000] [in flight, default 256]`</para>
/// </summary>
public sealed partial class RedisJoinBench : IBenchmark
{
    public string Name => "redisjoin";
    public string Description => "Redis's processor time and commands per join, three stores over one private Redis";

    static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public void Run(string[] args)
    {
        int joins = args.Length > 0 ? int.Parse(args[0], C) : 100_000;
        int inFlight = args.Length > 1 ? int.Parse(args[1], C) : 256;
        using var redis = ClusterBench.PrivateRedis.Start();
        string keys = $"bench{RandomNumberGenerator.GetHexString(8)}:";
        var stores = Enumerable.Range(0, 3).Select(_ => new RedisStore(redis.EndPoint, keys)).ToArray();
        try
        {
            for (int i = 0; i < stores.Length; i++) stores[i].SubscribeAsync($"b{i}", _ => { }).Wait();
            // a first round warms the scripts and the JIT, then the measured one
            Joins(stores, Math.Min(joins, 5000), inFlight).Wait();
            var before = Stats(redis);
            double cpu0 = redis.ProcessorSeconds();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Joins(stores, joins, inFlight).Wait();
            double wall = watch.Elapsed.TotalSeconds, cpu = redis.ProcessorSeconds() - cpu0;
            var after = Stats(redis);
            Console.WriteLine($"Redis {redis.EndPoint} (private, appendonly); {joins} joins, {inFlight} in flight, {wall:0.0} s ({joins / wall:0} joins/s)");
            Console.WriteLine($"Redis processor time per join: {cpu * 1e6 / joins:0.0} us ({cpu / wall:0.00} cores)");
            long Delta(string name, bool usec) =>
                (usec ? after.GetValueOrDefault(name).Usec : after.GetValueOrDefault(name).Calls) - (usec ? before.GetValueOrDefault(name).Usec : before.GetValueOrDefault(name).Calls);
            foreach (var name in after.Keys.Where(n => !n.StartsWith("info", StringComparison.Ordinal) && Delta(n, false) > 0).OrderByDescending(n => Delta(n, true)))
                Console.WriteLine($"  {name,-16} {(double)Delta(name, false) / joins,5:0.00} a join  {(double)Delta(name, true) / joins,6:0.0} us a join");
            // counted as the cluster bench counts them: the scripts and every command they call; a
            // script's time holds that of the commands it calls, and the hand-off is the one command sent on its own
            long calls = after.Keys.Where(n => !n.StartsWith("info", StringComparison.Ordinal)).Sum(n => Delta(n, false));
            double inCommands = Delta("evalsha", true) + Delta("eval", true) + Delta("publish", true);
            Console.WriteLine($"Redis commands a join: {(double)calls / joins:0.0} (scripts {(double)Delta("evalsha", false) / joins:0.0}); " +
                $"{inCommands / joins:0.0} us of the {cpu * 1e6 / joins:0.0} us in commands (the rest: reading, replying, the append-only file)");
        }
        finally
        {
            foreach (var s in stores) s.Dispose();
            redis.DropKeys(keys);
        }
    }

    static async Task Joins(RedisStore[] stores, int joins, int inFlight)
    {
        int next = 0;
        async Task Worker(int seed)
        {
            var random = new Random(seed);
            while (System.Threading.Interlocked.Increment(ref next) <= joins)
            {
                var (h, g) = (random.Next(stores.Length), random.Next(stores.Length));
                var host = Card($"b{h}", random.NextInt64());
                var sid = RandomNumberGenerator.GetBytes(RendezvousProtocol.SessionIdLength);
                var made = await stores[h].RegisterRoomAsync(new Room(InviteCode.Make(), host, sid, DateTimeOffset.UtcNow), TimeSpan.FromMinutes(10));
                if (made.Room is not { } room) continue;
                var guest = Card($"b{g}", random.NextInt64());
                var (found, pairing) = await stores[g].TakeRoomAndPairAsync(room.Code, guest, (ulong)random.NextInt64(), TimeSpan.FromMinutes(2));
                if (found.Room == null) throw new InvalidOperationException($"room {room.Code} not found: {found.Gone}");
                // the host's introduction goes to its instance; the guest's is sent where it is
                if (h != g) await stores[g].HandOffAsync(new HandOff(pairing!.Host.Client, new byte[96]));
            }
        }
        await Task.WhenAll(Enumerable.Range(0, inFlight).Select(i => Task.Run(() => Worker(i))));
    }

    /// <summary>A player as the coordinator keeps one: loopback addresses, a session key, a claim.</summary>
    static PlayerCard Card(string instance, long connection) =>
        new(new ClientRef(instance, connection), new IPEndPoint(IPAddress.Loopback, 40000), new IPEndPoint(IPAddress.Loopback, 40000), 40000, true,
            RandomNumberGenerator.GetBytes(32), [4], IPAddress.Loopback, RandomNumberGenerator.GetBytes(32));

    /// <summary>Calls and microseconds by command (INFO commandstats).</summary>
    static Dictionary<string, (long Calls, long Usec)> Stats(ClusterBench.PrivateRedis redis)
    {
        var d = new Dictionary<string, (long, long)>();
        foreach (System.Text.RegularExpressions.Match m in Stat().Matches(redis.Info("commandstats")))
            d[m.Groups[1].Value] = (long.Parse(m.Groups[2].Value, C), long.Parse(m.Groups[3].Value, C));
        return d;
    }

    [GeneratedRegex(@"cmdstat_([a-z|]+):calls=(\d+),usec=(\d+)")]
    private static partial Regex Stat();
}
