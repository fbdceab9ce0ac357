/*
 * Runs the StoreBehaviour scenarios against RedisStore on a real server and adds what a shared
 * store also faces: instances that die, hosts and players that move to another instance, damaged
 * messages, and Redis going away. In RedisStoreTests each test has its own key prefix, and real
 * time passes, so waits are short delays. No test subscribes under the names "dead" or "gone", so
 * a card with one of them belongs to an instance that is not running. RedisOutageTests points a
 * store at an empty port, or at a server it starts and kills itself.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using StackExchange.Redis;
using TableFootball.Coordinator.State;
using TableFootball.Lab;
using Xunit;

namespace TableFootball.Coordinator.Tests;

public sealed class RedisStoreTests : StoreBehaviour
{
    readonly RedisStore? store;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets a fresh prefix and sees
    /// no keys of another.
    /// </summary>
    readonly string prefix = TestRedis.Prefix();

    public RedisStoreTests()
    {
        // Without a server the store stays null, which is why Dispose uses ?. and why Store may be
        // used just when a server was found.
        if (TestRedis.Missing() != null) return;
        store = TestRedis.Store(prefix, Memory);
        Start().Wait();
    }

    protected override ICoordinatorStore Store => store!;

    /// <summary>
    /// There is no clock to move by hand here, so time passes for real; the extra 20 ms puts the
    /// check clearly past the end.
    /// </summary>
    protected override Task Pass(TimeSpan time) => Task.Delay(time + TimeSpan.FromMilliseconds(20));

    public override void Dispose() => store?.Dispose();

    [RedisFact] public Task Rooms() => A_room_is_taken_once_and_its_code_then_says_why_it_is_gone();
    [RedisFact] public Task Room_expiry() => A_room_expires_at_its_time_even_between_sweeps();
    [RedisFact] public Task Queue() => The_queue_pairs_in_order_skips_who_left_or_expired_and_holds_each_player_once();
    [RedisFact] public Task Relay() => A_pairing_gets_one_relay_however_many_ask();
    [RedisFact] public Task Hand_off() => A_hand_off_reaches_only_the_instance_named();

    [RedisFact]
    public async Task A_hand_off_that_cannot_be_read_is_dropped_and_the_next_still_arrives()
    {
        var got = new System.Collections.Concurrent.ConcurrentQueue<HandOff>();
        await store!.SubscribeAsync("c", got.Enqueue);
        using var raw = await ConnectionMultiplexer.ConnectAsync(TestRedis.EndPoint);
        // The damaged messages go straight to the channel the store listens on for instance c,
        // past HandOffAsync.
        var channel = RedisChannel.Literal(prefix + "handoff:c");
        // another version's record; a batch whose second hand-off is cut short (the first, whole,
        // is not delivered either: nothing of a damaged batch is trusted); an empty message
        byte[][] unreadable =
        [
            [1, 9, 0, 0, 0, 0, 0, 0, 0, 1, 0, 42],
            [2, 9, 0, 0, 0, 0, 0, 0, 0, 1, 0, 42, 8, 0, 0, 0, 0, 0, 0, 0, 5, 0, 42],
            [],
        ];
        foreach (var bad in unreadable)
            await raw.GetSubscriber().PublishAsync(channel, bad);
        // Sent last on the same channel, so its arrival shows that the subscription outlived the
        // three before it.
        await store.HandOffAsync(new HandOff(new ClientRef("c", 7), new byte[] { 42 }));
        var watch = Stopwatch.StartNew();
        while (got.IsEmpty && watch.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(5);
        // The loop ends at the first arrival; the pause lets any further, unwanted delivery show
        // before Single counts them.
        await Task.Delay(50);
        var h = Assert.Single(got);
        Assert.Equal(new ClientRef("c", 7), h.To);
        Assert.Equal(new byte[] { 42 }, h.Message);
    }

    [RedisFact]
    public async Task Rooms_are_counted_as_the_live_instances_say_and_not_those_added_with_none_to_say_so()
    {
        // A prefix of its own hides the field, so the store made by the constructor does not add
        // to these counts.
        string prefix = TestRedis.Prefix();
        long atA = 2, atB = 3, atC = 4;
        using var a = TestRedis.Store(prefix);
        using var b = TestRedis.Store(prefix);
        // Not a using variable, because c is disposed halfway through; the finally repeats it for
        // a test that failed earlier, so Dispose must bear two calls.
        var c = TestRedis.Store(prefix);
        try
        {
            b.BeatInterval = TimeSpan.FromMilliseconds(100);
            // c's heartbeat outlasts the test: only its closed hand-off channel can show it gone
            c.BeatInterval = TimeSpan.FromSeconds(5);
            await a.SubscribeAsync("a", _ => { }, () => Interlocked.Read(ref atA));
            await b.SubscribeAsync("b", _ => { }, () => Interlocked.Read(ref atB));
            await c.SubscribeAsync("c", _ => { }, () => Interlocked.Read(ref atC));
            Assert.True(await a.TryAddRoomAsync(RoomOf("K7QX9P", 1), TimeSpan.FromMinutes(1)));
            // The sum is 2 + 3 + 4 = 9. The room just added does not make it 10: counts come from
            // the callbacks, not from the rooms held.
            Assert.Equal((9L, 9L), (await a.RoomCountAsync(), await b.RoomCountAsync()));

            // an instance's own count is read when asked; another's comes with its next heartbeat
            Interlocked.Exchange(ref atA, 5);
            Interlocked.Exchange(ref atB, 0);
            Assert.Equal(5 + 3 + 4, await a.RoomCountAsync());
            Assert.True(await Within(TimeSpan.FromSeconds(3), async () => await a.RoomCountAsync() == 5 + 0 + 4));

            // an instance that stopped is not counted, though its last heartbeat still stands
            c.Dispose();
            // With c gone and b at 0, a's own 5 is the whole sum, and it must show within 3 s,
            // sooner than c's 5 s beat.
            Assert.True(await Within(TimeSpan.FromSeconds(3), async () => await a.RoomCountAsync() == 5));
            // and b hears a's new count with a's next heartbeat
            Assert.True(await Within(TimeSpan.FromSeconds(3), async () => await b.RoomCountAsync() == 5));
        }
        finally { c.Dispose(); }
    }

    static async Task<bool> Within(TimeSpan time, Func<Task<bool>> condition)
    {
        // The condition is tried at least once, and the time is looked at after a failed try, so a
        // slow condition may overrun the limit.
        var watch = Stopwatch.StartNew();
        while (!await condition())
        {
            if (watch.Elapsed > time) return false;
            await Task.Delay(20);
        }
        return true;
    }

    [RedisFact]
    public async Task A_guest_waits_for_a_host_whose_instance_died_and_meets_it_on_the_one_it_moved_to()
    {
        // Wide enough that the guest is still waiting when the host moves after 300 ms.
        store!.HostMoveWait = TimeSpan.FromSeconds(3);
        var moving = new Room("K7QX9P", Card(1, instance: "dead"), Session(1), DateTimeOffset.UnixEpoch);
        Assert.True(await store.TryAddRoomAsync(moving, TimeSpan.FromMinutes(1)));
        // A session id that names no room gets nothing, though a room with a dead host stands
        // there to be claimed.
        Assert.Null(await store.ReclaimRoomAsync(Session(2), Card(5)));

        var watch = Stopwatch.StartNew();
        // Left running on purpose: the take must stay open while the host moves.
        var join = store.TakeRoomAsync("K7QX9P");
        await Task.Delay(300);
        Assert.False(join.IsCompleted);
        var moved = await store.ReclaimRoomAsync(Session(1), Card(11));
        Assert.Equal("K7QX9P", moved!.Value.Room.Code);
        // The room was added for a minute moments ago, so what is left must lie just below that;
        // 50 s leaves room for a slow machine.
        Assert.InRange(moved.Value.Left, TimeSpan.FromSeconds(50), TimeSpan.FromMinutes(1));
        var found = await join;
        // Ending under 2 s, short of the 3 s wait, shows that the move itself released the guest.
        Assert.InRange(watch.Elapsed, TimeSpan.FromMilliseconds(300), TimeSpan.FromSeconds(2));
        Assert.Equal(new ClientRef("a", 11), found.Room!.Host.Client);
        // taken: the session id no longer names a waiting room
        Assert.Null(await store.ReclaimRoomAsync(Session(1), Card(12)));

        // a host that never comes back: the guest hears the room is closed, after the wait
        store.HostMoveWait = TimeSpan.FromMilliseconds(500);
        await store.TryAddRoomAsync(new Room("ABCDEF", Card(2, instance: "dead"), Session(2), DateTimeOffset.UnixEpoch), TimeSpan.FromMinutes(1));
        Assert.Equal(RoomGone.Closed, (await store.TakeRoomAsync("ABCDEF")).Gone);
    }

    [RedisFact]
    public async Task A_queued_player_of_a_dead_instance_is_passed_over_and_keeps_its_place_when_it_comes_back()
    {
        var now = DateTimeOffset.UnixEpoch;
        var minute = TimeSpan.FromMinutes(1);
        await store!.EnqueueAsync(new QueueEntry(Card(1, instance: "dead"), Session(1), now), minute);
        await store.EnqueueAsync(new QueueEntry(Card(2), Session(2), now), minute);
        // Two are queued but just one has a live instance, so there is no pair, and both stay in
        // the queue.
        Assert.Null(await store.TakePairAsync());
        await store.EnqueueAsync(new QueueEntry(Card(3), Session(3), now), minute);
        // back through instance "a", with the session id it queued with
        await store.EnqueueAsync(new QueueEntry(Card(11), Session(1), now), minute);
        // Four entries were made but three players wait: the last one replaced the entry of the
        // same session id.
        Assert.Equal(3, await store.QueueLengthAsync());
        var pair = await store.TakePairAsync();
        // Connection 11 took over the place of 1, at the head, so it goes first and 2 second,
        // which leaves 3 waiting.
        Assert.Equal((11L, 2L), (pair!.Value.First.Player.Client.Connection, pair.Value.Second.Player.Client.Connection));
        Assert.Equal(1, await store.QueueLengthAsync());
    }

    [RedisFact]
    public async Task A_relay_on_a_dead_instance_is_replaced_by_the_next_grant()
    {
        await store!.PutPairingAsync(new Pairing(9, Card(1), Card(2), Session(9), Rendezvous.PathMethod.Punch, null), TimeSpan.FromMinutes(1));
        var onDead = new RelayGrant("dead", new IPEndPoint(IPAddress.Loopback, 1), new byte[16], new byte[16]);
        var onLive = new RelayGrant("a", new IPEndPoint(IPAddress.Loopback, 2), new byte[16], new byte[16]);
        // The first grant is kept even from a dead instance, as there is none to prefer; the
        // pairing returned carries the grant that stands, not always the one offered.
        Assert.Equal("dead", (await store.GrantRelayOnceAsync(9, onDead, TimeSpan.FromMinutes(1)))!.Relay!.Instance);
        Assert.Equal("a", (await store.GrantRelayOnceAsync(9, onLive, TimeSpan.FromMinutes(1)))!.Relay!.Instance);
        // The live grant stays when another is offered, so both players are sent to the same
        // relay.
        Assert.Equal("a", (await store.GrantRelayOnceAsync(9, onDead, TimeSpan.FromMinutes(1)))!.Relay!.Instance);
    }

    [RedisFact]
    public async Task A_player_introduced_before_its_instance_died_is_found_by_its_claim_and_moved()
    {
        var host = Card(1) with { SessionKey = new byte[] { 7, 7 }, Claim = new byte[] { 1, 7 } };
        var guest = Card(2, instance: "dead") with { SessionKey = new byte[] { 8, 8 }, Claim = new byte[] { 1, 8 } };
        await store!.PutPairingAsync(new Pairing(5, host, guest, Session(5), Rendezvous.PathMethod.Punch, null), TimeSpan.FromMinutes(1));
        // the session key is no claim: the peer knows it
        Assert.Null(await store.FindPairingOfAsync(new byte[] { 8, 8 }, new ClientRef("a", 20)));
        // Finding also moves: the guest's client becomes the one that asked, and the host's stays
        // as it was.
        var found = await store.FindPairingOfAsync(new byte[] { 1, 8 }, new ClientRef("a", 20));
        Assert.Equal((5UL, new ClientRef("a", 20), new ClientRef("a", 1)), (found!.Id, found.Guest.Client, found.Host.Client));
        Assert.Equal(new ClientRef("a", 20), (await store.GetPairingAsync(5))!.Guest.Client);
        // once the match stands the pairing is forgotten, and nobody is found by its claim
        await store.RemovePairingAsync(5);
        Assert.Null(await store.FindPairingOfAsync(new byte[] { 1, 8 }, new ClientRef("a", 21)));
    }

    [RedisFact]
    public async Task A_join_that_gets_no_room_leaves_the_code_as_it_was_with_the_time_it_had()
    {
        string prefix = TestRedis.Prefix();
        using var s = TestRedis.Store(prefix, TimeSpan.FromMinutes(1));
        // With no wait the take of MOVING ends at once instead of holding the test up for its
        // host.
        s.HostMoveWait = TimeSpan.Zero;
        await s.SubscribeAsync("a", _ => { });
        using var raw = await ConnectionMultiplexer.ConnectAsync(TestRedis.EndPoint);
        var db = raw.GetDatabase();
        var life = TimeSpan.FromMinutes(1);
        var brief = TimeSpan.FromMilliseconds(300);
        Assert.True(await s.TryAddRoomAsync(RoomOf("TAKENX", 1), life));
        Assert.NotNull((await s.TakeRoomAsync("TAKENX")).Room);
        Assert.True(await s.TryAddRoomAsync(RoomOf("CLOSED", 2), life));
        Assert.True(await s.RemoveRoomAsync("CLOSED", new ClientRef("a", 2)));
        Assert.True(await s.TryAddRoomAsync(RoomOf("PASSED", 3), brief));
        Assert.True(await s.TryAddRoomAsync(new Room("MOVING", Card(4, instance: "gone"), Session(4), DateTimeOffset.UnixEpoch), life));
        // Takes PASSED beyond its 300 ms while the store's one-minute memory still holds its code.
        await Task.Delay(brief + TimeSpan.FromMilliseconds(50));

        foreach (var (code, fate) in new[] { ("TAKENX", RoomGone.Taken), ("CLOSED", RoomGone.Closed), ("PASSED", RoomGone.Expired), ("MOVING", RoomGone.Closed) })
        {
            // Reads the stored value and time to live directly, so a write by the failed take
            // would show even when its answer is right.
            var key = prefix + "code:" + code;
            var value = await db.StringGetAsync(key);
            var ttl = (await db.KeyTimeToLiveAsync(key))!.Value;
            Assert.Equal(fate, (await s.TakeRoomAsync(code)).Gone);
            Assert.Equal(value, await db.StringGetAsync(key));
            // The time left may have run down by up to 500 ms but not grown: a failed join must
            // neither renew nor shorten it.
            Assert.InRange((await db.KeyTimeToLiveAsync(key))!.Value, ttl - TimeSpan.FromMilliseconds(500), ttl);
        }
        // the room whose host is moving is still there for it
        Assert.Equal("MOVING", (await s.ReclaimRoomAsync(Session(4), Card(14)))!.Value.Room.Code);
    }

    [RedisFact]
    public async Task A_room_past_its_time_is_nobodys_while_its_code_is_still_remembered()
    {
        var life = TimeSpan.FromMilliseconds(400);
        var host = Card(1) with { Claim = new byte[] { 4, 1 } };
        Assert.True(await store!.TryAddRoomAsync(new Room("K7QX9P", host, Session(1), DateTimeOffset.UnixEpoch), life));
        var moved = await store.ReclaimRoomAsync(Session(1), Card(11));
        // Some time is left, and no more than was given at first: moving does not extend the room.
        Assert.InRange(moved!.Value.Left, TimeSpan.FromMilliseconds(1), life);
        await Pass(life);
        Assert.Null(await store.ReclaimRoomAsync(Session(1), Card(12)));
        // Client 11 does hold the room since the move, so it is refused for the time alone.
        Assert.False(await store.RemoveRoomAsync("K7QX9P", new ClientRef("a", 11)));
        Assert.Equal(RoomGone.Expired, (await store.TakeRoomAsync("K7QX9P")).Gone);
        // its host registering again with that session id gets a new room, and the old code stays used
        var again = await store.RegisterRoomAsync(new Room("ABCDEF", host, Session(1), DateTimeOffset.UnixEpoch), life);
        Assert.Equal((Registered.Added, "ABCDEF"), (again.Outcome, again.Room!.Code));
        // Another player can't take the old code while it is remembered, so a guest who types it
        // hears Expired and does not land in a stranger's room.
        Assert.False(await store.TryAddRoomAsync(new Room("K7QX9P", Card(2), Session(2), DateTimeOffset.UnixEpoch), life));
        Assert.Equal(RoomGone.Expired, (await store.TakeRoomAsync("K7QX9P")).Gone);
    }

    [RedisFact]
    public async Task A_registration_in_one_step_adds_moves_back_or_finds_the_match_and_a_guest_is_paired_as_it_takes_the_room()
    {
        var minute = TimeSpan.FromMinutes(1);
        var host = Card(1, reachable: true) with { Claim = new byte[] { 4, 1 } };
        Assert.Equal(Registered.Added, (await store!.RegisterRoomAsync(new Room("K7QX9P", host, Session(1), DateTimeOffset.UnixEpoch), minute)).Outcome);
        Assert.Equal(Registered.CodeTaken, (await store.RegisterRoomAsync(new Room("K7QX9P", Card(2), Session(2), DateTimeOffset.UnixEpoch), minute)).Outcome);
        // the same host again (its session id) through another connection: its room, not a new one
        var back = await store.RegisterRoomAsync(new Room("ZZZZZZ", host with { Client = new ClientRef("a", 11) }, Session(1), DateTimeOffset.UnixEpoch), minute);
        Assert.Equal((Registered.Reclaimed, "K7QX9P"), (back.Outcome, back.Room!.Code));
        Assert.Equal(RoomGone.Unknown, (await store.TakeRoomAsync("ZZZZZZ")).Gone);

        var guest = Card(3) with { Claim = new byte[] { 4, 3 } };
        var (found, paired) = await store.TakeRoomAndPairAsync("K7QX9P", guest, 77, minute);
        Assert.Equal(new ClientRef("a", 11), found.Room!.Host.Client);
        // what was kept is the pairing as made here, field by field
        var kept = (await store.GetPairingAsync(77))!;
        foreach (var p in new[] { paired!, kept })
            Assert.Equal((77UL, new ClientRef("a", 11), new ClientRef("a", 3), Rendezvous.PathMethod.Direct, "0100000000000000", "0403", "0401"),
                (p.Id, p.Host.Client, p.Guest.Client, p.Method, Convert.ToHexString(p.SessionId[..8]), Convert.ToHexString(p.Guest.Claim!), Convert.ToHexString(p.Host.Claim!)));
        // The room is taken, so no pairing may be left under 78 either.
        Assert.Equal(RoomGone.Taken, (await store.TakeRoomAndPairAsync("K7QX9P", Card(4), 78, minute)).Found.Gone);
        Assert.Null(await store.GetPairingAsync(78));

        // the host registers again, say through another instance, before its match stands: it hears of it
        var again = await store.RegisterRoomAsync(new Room("QQQQQQ", host with { Client = new ClientRef("a", 12) }, Session(9), DateTimeOffset.UnixEpoch), minute);
        // The session id is new here, so it cannot be what leads to pairing 77; the claim does,
        // and the pairing's host is moved to connection 12.
        Assert.Equal((Registered.Introduced, 77UL, new ClientRef("a", 12)), (again.Outcome, again.Pairing!.Id, again.Pairing.Host.Client));
        // and the guest is found by its claim, never by the host's session id or key
        Assert.NotNull(await store.FindPairingOfAsync(new byte[] { 4, 3 }, new ClientRef("a", 13)));
        // Carries the first host's key and session id but another claim, and so gets a new room,
        // not pairing 77.
        Assert.Equal(Registered.Added, (await store.RegisterRoomAsync(new Room("QQQQQQ", Card(5) with { SessionKey = host.SessionKey, Claim = new byte[] { 4, 5 } }, Session(1), DateTimeOffset.UnixEpoch), minute)).Outcome);
        // that session id named a room that is gone: it now names the new one, which its host can take back
        Assert.Equal("QQQQQQ", (await store.ReclaimRoomAsync(Session(1), Card(5) with { Client = new ClientRef("b", 1) }))?.Room.Code);
    }
}

/// <summary>The store while Redis is away, or restarts: each on a server of its own, beside the other store tests.</summary>
public sealed class RedisOutageTests
{
    [RedisFact]
    public async Task A_store_that_cannot_reach_redis_says_so_once_and_fails_at_once()
    {
        var said = new List<string>();
        using var away = new RedisStore($"127.0.0.1:{RedisServer.FreePort()}", TestRedis.Prefix(), say: m => { lock (said) said.Add(m); });
        Assert.False(away.Available);
        var watch = Stopwatch.StartNew();
        await Assert.ThrowsAnyAsync<RedisException>(() => away.TryAddRoomAsync(new Room("K7QX9P", StoreBehaviour.Card(1), StoreBehaviour.Session(1), DateTimeOffset.UnixEpoch), TimeSpan.FromSeconds(1)));
        await Assert.ThrowsAnyAsync<RedisException>(() => away.TakePairAsync());
        // Both calls together stay under a second, so they fail at once and do not sit out a
        // timeout.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), $"took {watch.Elapsed}");
        await Task.Delay(1500); // the library retries meanwhile
        lock (said)
        {
            Assert.Single(said);
            Assert.Contains("out of reach", said[0]);
        }
    }

    [RedisFact]
    public async Task Rooms_and_queued_players_outlive_a_redis_restart_with_its_append_only_file()
    {
        // Both servers use this directory, so the second one finds the file the first one wrote.
        var dir = Directory.CreateTempSubdirectory("tf-redis-restart-").FullName;
        int port = RedisServer.FreePort();
        var server = RedisServer.Start(port, dir);
        var said = new List<string>();
        try
        {
            using var own = new RedisStore($"127.0.0.1:{port}", "", TimeSpan.FromSeconds(1), m => { lock (said) said.Add(m); });
            await own.SubscribeAsync("a", _ => { });
            Assert.True(await own.TryAddRoomAsync(new Room("K7QX9P", StoreBehaviour.Card(1), StoreBehaviour.Session(1), DateTimeOffset.UnixEpoch), TimeSpan.FromMinutes(1)));
            await own.EnqueueAsync(new QueueEntry(StoreBehaviour.Card(2), StoreBehaviour.Session(2), DateTimeOffset.UnixEpoch), TimeSpan.FromMinutes(1));

            // Killed, not shut down, so what is there afterwards must come from the append-only
            // file.
            server.Kill();
            server.WaitForExit();
            await Assert.ThrowsAnyAsync<RedisException>(() => own.TakeRoomAsync("K7QX9P")); // a join in flight: refused, retried
            server = RedisServer.Start(port, dir);
            var watch = Stopwatch.StartNew();
            while (!own.Available && watch.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(50);
            Assert.True(own.Available);
            // Until instance a has beaten again its host would look dead, and the take below could
            // answer Closed.
            await Task.Delay(BeatWait(own)); // the heartbeat is back too

            Assert.Equal(1, await own.QueueLengthAsync());
            Assert.Equal(1, (await own.TakeRoomAsync("K7QX9P")).Room!.Host.Client.Connection);
            // Exactly one message each way, in this order; the text around the phrase is left
            // open.
            lock (said)
                Assert.Equal(new[] { "out of reach", "reachable again" }, said.ConvertAll(s => s.Contains("out of reach") ? "out of reach" : "reachable again"));
        }
        finally
        {
            RedisServer.Stop(server);
            Directory.Delete(dir, true);
        }
    }

    static TimeSpan BeatWait(RedisStore s) => s.BeatInterval * 2;
}
