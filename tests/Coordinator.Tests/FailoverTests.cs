/*
 * Puts players through the loss of a coordinator, of a relay or of Redis, and checks that they end
 * up where they wanted to be. The Failover base starts three processes under one key prefix, makes
 * players that know all three, and drives them. Players are polled only inside Until, so each wait
 * must be given the players that have to make progress. The last class borrows these helpers but
 * runs a service in-process against a Redis server that it kills and restarts; it also covers a
 * start without Redis and the parsing of the coordinator list.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Net;
using System.Threading;
using TableFootball.Rendezvous;
using TableFootball.Lab;
using Xunit;

namespace TableFootball.Coordinator.Tests;

/// <summary>
/// Three coordinator processes over one Redis; one of them is killed with SIGKILL mid-run. Each
/// long case sits in a class of its own, so that they run side by side.
/// </summary>
public abstract class Failover : IDisposable
{
    /// <summary>
    /// Disposed from front to back: instances are appended and players inserted at the front, so
    /// players close while their coordinators are still there.
    /// </summary>
    private protected readonly List<IDisposable> owned = new();

    private protected CoordinatorProcess[] Instances()
    {
        // One prefix for all three makes them share rooms and queue; the instance names k0 to k2
        // tell them apart.
        string keys = TestRedis.Prefix();
        var all = new CoordinatorProcess[3];
        for (int i = 0; i < all.Length; i++)
        {
            all[i] = new CoordinatorProcess(TestRedis.EndPoint, keys, $"k{i}");
            // Added as soon as it runs, so that if a later instance fails to start, this one is
            // still killed by Dispose.
            owned.Add(all[i]);
        }
        return all;
    }

    /// <summary>A player that knows every instance and starts at <paramref name="first"/>; it keeps its game port when it moves, as the game's socket does.</summary>
    private protected CoordinatorFailover Player(CoordinatorProcess[] instances, int first, bool behindStrictRouter = false)
    {
        // Captured by the factory below and kept between its calls: the first client binds port 0
        // and gets, say, 51000, and a client made after a move asks for 51000 again.
        int port = 0;
        var f = new CoordinatorFailover(instances.Select(p => p.EndPoint).ToList(), e =>
        {
            var c = CoordinatorClient.Own(e, IPAddress.Loopback, port);
            c.IgnorePunches = behindStrictRouter;
            port = c.LocalPort;
            return c;
        }, first);
        owned.Insert(0, f);
        return f;
    }

    /// <summary>
    /// Polls the given players until the condition holds. The condition is tested before the clock,
    /// so one that is true at the outset passes without a poll. The text is a function because it
    /// is built only on failure, when it shows the state at that moment.
    /// </summary>
    protected static void Until(Func<bool> condition, TimeSpan within, IEnumerable<CoordinatorFailover> players, Func<string> what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > within) throw new TimeoutException($"not within {within.TotalSeconds} s: {what()}");
            foreach (var p in players) p.Poll();
            Thread.Sleep(2);
        }
    }

    protected static PlayerOffer Offer(CoordinatorFailover p, byte key) => Harness.Offer(p.Client, key);

    public void Dispose()
    {
        foreach (var o in owned) o.Dispose();
        GC.SuppressFinalize(this);
    }
}

public sealed class InstanceKilledTests : Failover
{
    [RedisFact]
    public void An_instance_killed_mid_run_leaves_every_room_reachable_and_loses_no_queued_player()
    {
        var k = Instances();
        // Hosts 0 and 3 start on k0, 1 and 4 on k1, 2 and 5 on k2; the expected moves at the end
        // follow from this.
        var hosts = Enumerable.Range(0, 6).Select(i => Player(k, i % 3)).ToArray();
        var everyone = new List<CoordinatorFailover>(hosts);
        Until(() => hosts.All(h => h.State == CoordinatorClientState.Ready), TimeSpan.FromSeconds(5), everyone, () => "connected");
        for (int i = 0; i < hosts.Length; i++) hosts[i].HostRoom(Offer(hosts[i], (byte)i), Harness.SessionId((byte)i));
        // Starts on the instance to be killed, so its place in the queue has to outlive that
        // instance.
        var alone = Player(k, 0);
        everyone.Add(alone);
        Until(() => alone.State == CoordinatorClientState.Ready, TimeSpan.FromSeconds(5), everyone, () => "connected");
        alone.EnterQueue(Offer(alone, 50), Harness.SessionId(50));
        // The kill must wait for this: a room or queue place not yet confirmed would make the test
        // about lost requests instead.
        Until(() => hosts.All(h => h.State == CoordinatorClientState.Hosting) && alone.State == CoordinatorClientState.Queued,
            TimeSpan.FromSeconds(5), everyone, () => "hosting and queued");
        // Read before the kill, because a player that moves gets a new client.
        var codes = hosts.Select(h => h.Client.Code!).ToArray();

        k[0].Kill();

        // guests come through the instances still there, at once, with the codes they were given
        var guests = Enumerable.Range(0, 6).Select(i => Player(k, 1 + i % 2)).ToArray();
        var partner = Player(k, 1);
        // The hosts stay in the polled list while the guests connect, which gives those of the
        // killed instance the chance to notice and move.
        everyone.AddRange(guests);
        everyone.Add(partner);
        Until(() => guests.All(g => g.State == CoordinatorClientState.Ready) && partner.State == CoordinatorClientState.Ready,
            TimeSpan.FromSeconds(5), everyone, () => "guests connected");
        // Guest keys 10 to 15 differ from the host keys 0 to 5, so no two offers are alike.
        for (int i = 0; i < guests.Length; i++) guests[i].Join(codes[i], Offer(guests[i], (byte)(10 + i)));
        partner.EnterQueue(Offer(partner, 51), Harness.SessionId(51));

        // Fourteen players in all: six hosts with six guests, and the two from the queue. The
        // longer limit leaves room for the orphaned ones to move first.
        Until(() => everyone.All(p => p.Client.Introduction != null), TimeSpan.FromSeconds(20), everyone,
            () => string.Join(", ", everyone.Select((p, i) => $"{i}:{p.State}/{p.Client.LastRefusal}")) + "\n" + k[1].Output);
        for (int i = 0; i < hosts.Length; i++)
        {
            // An equal pairing shows that guest i met host i and not just any host; the session id
            // below is the one that host gave.
            Assert.Equal(hosts[i].Client.Introduction!.Pairing, guests[i].Client.Introduction!.Pairing);
            Assert.Equal(PlayerRole.Host, hosts[i].Client.Introduction!.Role);
            Assert.Equal(Harness.SessionId((byte)i), guests[i].Client.Introduction!.SessionId);
        }
        Assert.Equal(alone.Client.Introduction!.Pairing, partner.Client.Introduction!.Pairing);
        // the players of the killed instance moved; nobody else did
        Assert.Equal(new[] { 1, 0, 0, 1, 0, 0 }, hosts.Select(h => h.Moves));
        Assert.Equal(1, alone.Moves);
        Assert.All(guests, g => Assert.Equal(0, g.Moves));
        // Either survivor may have taken the room over, so both outputs are searched.
        Assert.Contains("room.reclaimed", k[1].Output + k[2].Output);
    }

}

public sealed class RelayFailoverTests : Failover
{
    [RedisFact]
    public void A_relayed_match_moves_to_a_relay_on_a_live_instance_when_its_relays_instance_is_killed()
    {
        var k = Instances();
        // behind routers that drop punches and let nothing in: the match goes through a relay
        var host = Player(k, 0, behindStrictRouter: true);
        var guest = Player(k, 1, behindStrictRouter: true);
        var both = new[] { host, guest };
        // Bound but never read. The host names this port as its game port, so the probe gets no
        // answer there.
        using var deaf = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        deaf.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Until(() => both.All(p => p.State == CoordinatorClientState.Ready), TimeSpan.FromSeconds(5), both, () => "connected");
        host.HostRoom(Harness.Offer(host.Client, 1, ((IPEndPoint)deaf.LocalEndPoint!).Port), Harness.SessionId(1));
        Until(() => host.State == CoordinatorClientState.Hosting, TimeSpan.FromSeconds(5), both, () => "hosting");
        guest.Join(host.Client.Code!, Offer(guest, 2));
        // True once the player's path is a relay on another port than notOn. Passing 0 excludes
        // nothing, as no bound relay has port 0; passing the old port keeps the state from before
        // the kill from counting as a move.
        bool Relayed(CoordinatorFailover p, int notOn) => p.Client is { State: CoordinatorClientState.PathReady, Method: PathMethod.Relay } c && c.Introduction!.RelayEndPoint!.Port != notOn;
        Until(() => both.All(p => Relayed(p, 0)), TimeSpan.FromSeconds(10), both, () => $"{host.State} {guest.State}");
        // Port and pairing are kept as plain values, since the introduction read later describes
        // the new relay.
        int first = host.Client.Introduction!.RelayEndPoint!.Port;
        ulong pairing = host.Client.Introduction.Pairing;
        Assert.Equal(first, guest.Client.Introduction!.RelayEndPoint!.Port);

        var watch = Stopwatch.StartNew();
        // Which instance holds the relay is not fixed, so it is found by its port. If it is k0 or
        // k1, one of the players loses its coordinator along with the relay.
        k.Single(p => p.RelayPort == first).Kill();
        // both notice the relay's silence (the game does, by its connection) and ask for it to move
        Assert.True(host.MoveRelay());
        Assert.True(guest.MoveRelay());
        Until(() => both.All(p => Relayed(p, first)), TimeSpan.FromSeconds(20), both,
            () => $"{host.State}/{host.Client.LastRefusal} {guest.State}/{guest.Client.LastRefusal}\n" + string.Join("\n", k.Select(p => p.Output)));
        // Wider than the wait above because the watch also counts the kill, which may itself wait
        // up to five seconds.
        Assert.InRange(watch.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(30));
        Assert.Equal(host.Client.Introduction!.RelayEndPoint, guest.Client.Introduction!.RelayEndPoint);
        // The same pairing as before shows that the match was moved and not made anew.
        Assert.Equal((pairing, pairing), (host.Client.Introduction.Pairing, guest.Client.Introduction.Pairing));
        // The new relay must belong to a process that still runs.
        Assert.Contains(k.Where(p => !p.Exited), p => p.RelayPort == host.Client.Introduction.RelayEndPoint!.Port);
    }

}

public sealed class FailoverTests : Failover
{
    [RedisFact]
    public void A_room_asked_for_while_redis_restarts_is_refused_for_the_moment_and_asked_again_until_it_stands()
    {
        var dir = System.IO.Directory.CreateTempSubdirectory("tf-redis-restart-").FullName;
        // Port and directory are used for both starts, so the store finds the restarted server at
        // the address it already has.
        int port = RedisServer.FreePort();
        var server = RedisServer.Start(port, dir);
        try
        {
            using var store = new State.RedisStore($"127.0.0.1:{port}");
            var s = new CoordinatorSettings { Bind = IPAddress.Loopback, Port = 0, RelayPort = 0, Instance = "r", ProbeTimeout = TimeSpan.FromMilliseconds(300) };
            using var service = new CoordinatorService(s, store, CoordinatorLog.Silent);
            service.Start();
            // Only one coordinator is known, so there is nowhere to move to: the room has to come
            // from asking the same one again.
            var host = new CoordinatorFailover(new[] { new IPEndPoint(IPAddress.Loopback, service.Port) }, e => CoordinatorClient.Own(e, IPAddress.Loopback));
            owned.Insert(0, host);
            Until(() => host.State == CoordinatorClientState.Ready, TimeSpan.FromSeconds(5), new[] { host }, () => "connected");

            server.Kill();
            server.WaitForExit();
            // The store must have noticed the loss before the room is asked for, so that the
            // refusal is the one under test.
            Until(() => !store.Available, TimeSpan.FromSeconds(5), new[] { host }, () => "Redis seen gone");
            host.HostRoom(Offer(host, 1), Harness.SessionId(1));
            Until(() => host.Client.LastRefusal?.Why == Refusal.Unavailable, TimeSpan.FromSeconds(5), new[] { host }, () => "refused");
            // Assigned to the same variable so that the finally block stops the new server.
            server = RedisServer.Start(port, dir);
            // HostRoom is not called a second time; reaching Hosting shows that the player repeats
            // the request by itself.
            Until(() => host.State == CoordinatorClientState.Hosting, TimeSpan.FromSeconds(15), new[] { host }, () => $"{host.State} {host.Client.LastRefusal}");
            Assert.True(InviteCode.IsCanonical(host.Client.Code));
            Assert.Equal(0, host.Moves);
        }
        finally
        {
            RedisServer.Stop(server);
            System.IO.Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_coordinator_started_without_its_redis_says_so_in_one_line_after_where_it_listens()
    {
        // Nothing was started on this port. The constructor still returns, because it waits for
        // the started line and not for Redis.
        using var p = new CoordinatorProcess($"127.0.0.1:{RedisServer.FreePort()}", "", "lonely");
        Thread.Sleep(1500); // the library retries meanwhile; nothing more is said
        var lines = p.Output.Split('\n');
        Assert.StartsWith("Coordinator listening on 127.0.0.1:", lines[0]);
        Assert.Contains(" info coordinator.started instance=lonely ", lines[1]);
        // Exactly one warning, although the connection has been failing for a second and a half.
        Assert.Single(lines, l => l.Contains(" warn store.redis ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("out of reach", StringComparison.Ordinal));
        Assert.False(p.Exited);
    }

    [Theory]
    [InlineData("127.0.0.1:47700", "127.0.0.1:47700")]
    [InlineData(" 127.0.0.1:47700 , 127.0.0.2:47800,", "127.0.0.1:47700 127.0.0.2:47800")]
    [InlineData("[::1]:47700,localhost:47701", "[::1]:47700 127.0.0.1:47701")]
    [InlineData("127.0.0.1", null)]
    [InlineData("127.0.0.1:0", null)]
    [InlineData("127.0.0.1:47700,:47700", null)]
    [InlineData("", null)]
    public void The_list_of_coordinators_reads_as_the_setting_writes_it(string text, string? expected)
    {
        bool read = CoordinatorFailover.TryParseList(text, out var list);
        Assert.Equal(expected != null, read);
        if (read) Assert.Equal(expected, string.Join(' ', list));
    }
}
