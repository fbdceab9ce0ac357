using System;
using System.Net;
using System.Threading.Tasks;
using TableFootball.Coordinator.State;
using Xunit;

namespace TableFootball.Coordinator.Tests;

public class MemoryStoreTests
{
    static readonly TimeSpan TenMinutes = TimeSpan.FromMinutes(10);

    internal static PlayerCard Card(long connection, bool reachable = false, string instance = "a") => new(
        new ClientRef(instance, connection),
        new IPEndPoint(IPAddress.Loopback, 40000 + (int)connection),
        new IPEndPoint(IPAddress.Parse("192.168.1.2"), 47600),
        47600, reachable, new byte[] { 1, 2, 3 }, Array.Empty<byte>(), IPAddress.Loopback);

    static Room RoomOf(string code, long host) => new(code, Card(host), new byte[16], DateTimeOffset.UnixEpoch);

    [Fact]
    public async Task A_room_is_taken_once_and_its_code_then_says_why_it_is_gone()
    {
        var clock = new ManualClock();
        var store = new MemoryStore(clock);
        Assert.True(await store.TryAddRoomAsync(RoomOf("K7QX9P", 1), TenMinutes));
        Assert.False(await store.TryAddRoomAsync(RoomOf("K7QX9P", 2), TenMinutes));
        Assert.True(await store.TryAddRoomAsync(RoomOf("ABCDEF", 3), TenMinutes));
        Assert.True(await store.TryAddRoomAsync(RoomOf("GHJKMN", 4), TenMinutes));
        Assert.Equal(3, await store.RoomCountAsync());

        var first = await store.TakeRoomAsync("K7QX9P");
        Assert.Equal(1, first.Room!.Host.Client.Connection);
        Assert.Equal(RoomGone.Taken, (await store.TakeRoomAsync("K7QX9P")).Gone);
        Assert.Equal(RoomGone.Unknown, (await store.TakeRoomAsync("ZZZZZZ")).Gone);

        // only its own host closes a room
        Assert.False(await store.RemoveRoomAsync("ABCDEF", new ClientRef("a", 4)));
        Assert.True(await store.RemoveRoomAsync("ABCDEF", new ClientRef("a", 3)));
        Assert.Equal(RoomGone.Closed, (await store.TakeRoomAsync("ABCDEF")).Gone);

        clock.Advance(TenMinutes);
        Assert.Equal(0, await store.RoomCountAsync());
        Assert.Equal(RoomGone.Expired, (await store.TakeRoomAsync("GHJKMN")).Gone);
        // a used code is not made again while it is remembered, and is free after
        Assert.False(await store.TryAddRoomAsync(RoomOf("GHJKMN", 5), TenMinutes));
        clock.Advance(store.CodeMemory);
        Assert.Equal(RoomGone.Unknown, (await store.TakeRoomAsync("GHJKMN")).Gone);
        Assert.True(await store.TryAddRoomAsync(RoomOf("GHJKMN", 5), TenMinutes));
    }

    [Fact]
    public async Task A_room_expires_at_its_time_even_between_sweeps()
    {
        var clock = new ManualClock();
        var store = new MemoryStore(clock);
        await store.TryAddRoomAsync(RoomOf("K7QX9P", 1), TimeSpan.FromMilliseconds(1500));
        clock.Advance(TimeSpan.FromMilliseconds(1400));
        await store.RoomCountAsync(); // a sweep happens here; the room still has 100 ms
        clock.Advance(TimeSpan.FromMilliseconds(200));
        Assert.Equal(RoomGone.Expired, (await store.TakeRoomAsync("K7QX9P")).Gone);
    }

    [Fact]
    public async Task The_queue_pairs_in_order_skips_who_left_or_expired_and_holds_each_player_once()
    {
        var clock = new ManualClock();
        var store = new MemoryStore(clock);
        var now = clock.GetUtcNow();
        for (int i = 1; i <= 6; i++)
            await store.EnqueueAsync(new QueueEntry(Card(i), new byte[16], now), i == 3 ? TimeSpan.FromSeconds(5) : TenMinutes);
        await store.EnqueueAsync(new QueueEntry(Card(1), new byte[16], now), TenMinutes); // again: keeps its place
        Assert.Equal(6, await store.QueueLengthAsync());
        Assert.True(await store.LeaveQueueAsync(new ClientRef("a", 2)));
        Assert.False(await store.LeaveQueueAsync(new ClientRef("a", 2)));
        clock.Advance(TimeSpan.FromSeconds(5));

        var pair = await store.TakePairAsync();
        Assert.Equal((1L, 4L), (pair!.Value.First.Player.Client.Connection, pair.Value.Second.Player.Client.Connection));
        pair = await store.TakePairAsync();
        Assert.Equal((5L, 6L), (pair!.Value.First.Player.Client.Connection, pair.Value.Second.Player.Client.Connection));
        Assert.Null(await store.TakePairAsync());
        Assert.Equal(0, await store.QueueLengthAsync());
    }

    [Fact]
    public async Task A_pairing_gets_one_relay_however_many_ask()
    {
        var clock = new ManualClock();
        var store = new MemoryStore(clock);
        await store.PutPairingAsync(new Pairing(7, Card(1), Card(2), new byte[16], Rendezvous.PathMethod.Punch, null), TimeSpan.FromMinutes(1));
        var one = new RelayGrant("a", new IPEndPoint(IPAddress.Loopback, 1), new byte[16], new byte[16]);
        var two = new RelayGrant("b", new IPEndPoint(IPAddress.Loopback, 2), new byte[16], new byte[16]);
        Assert.Same(one, (await store.GrantRelayOnceAsync(7, one, TimeSpan.FromMinutes(1)))!.Relay);
        var after = await store.GrantRelayOnceAsync(7, two, TimeSpan.FromMinutes(1));
        Assert.Same(one, after!.Relay);
        Assert.Equal(Rendezvous.PathMethod.Relay, after.Method);
        Assert.Null(await store.GrantRelayOnceAsync(8, two, TimeSpan.FromMinutes(1)));
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Null(await store.GetPairingAsync(7));
    }

    [Fact]
    public async Task A_hand_off_reaches_only_the_instance_named()
    {
        var store = new MemoryStore();
        HandOff? atA = null, atB = null;
        await store.SubscribeAsync("a", m => atA = m);
        await store.SubscribeAsync("b", m => atB = m);
        var message = new HandOff(new ClientRef("b", 9), new byte[] { 42 });
        await store.HandOffAsync(message);
        Assert.Null(atA);
        Assert.Same(message, atB);
    }
}
