/*
 * Holds the cases that an ICoordinatorStore must pass, written only against that interface. A
 * derived class supplies the store, a way to let time pass and the clean-up, and calls the
 * protected case methods from its own tests. Card, Session and RoomOf build players, ids and rooms
 * from a single number, so an assertion can tell from a result which player it came from. The
 * cases reuse codes and ids and expect exact counts, so each needs a store with nothing left over
 * in it.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Net;
using System.Threading.Tasks;
using TableFootball.Coordinator.State;
using Xunit;

namespace TableFootball.Coordinator.Tests;

/// <summary>
/// What every store does, as one set of cases; each store's test class runs all of them. The
/// times are short so that a store whose expiry is real (Redis) runs them in real time: <see cref="Pass"/>
/// moves the memory store's clock and waits for Redis's.
/// </summary>
public abstract class StoreBehaviour : IDisposable
{
    protected static readonly TimeSpan Life = TimeSpan.FromSeconds(1);
    /// <summary>
    /// Never handed to the store, only waited out through Pass, so the store under test must itself
    /// be set to forget used codes within this time.
    /// </summary>
    protected static readonly TimeSpan Memory = TimeSpan.FromSeconds(1);

    protected abstract ICoordinatorStore Store { get; }
    /// <summary>
    /// When the returned task completes, everything due within the given time must count as expired
    /// for the store.
    /// </summary>
    protected abstract Task Pass(TimeSpan time);
    public abstract void Dispose();

    /// <summary>
    /// The connection number is also added to the public port, so connection 1 appears at port
    /// 40001. Numbers above 25535 would leave the valid port range and throw.
    /// </summary>
    internal static PlayerCard Card(long connection, bool reachable = false, string instance = "a") => new(
        new ClientRef(instance, connection),
        new IPEndPoint(IPAddress.Loopback, 40000 + (int)connection),
        new IPEndPoint(IPAddress.Parse("198.18.1.2"), 47600),
        47600, reachable, new byte[] { 1, 2, 3 }, Array.Empty<byte>(), IPAddress.Loopback);

    /// <summary>
    /// The number fills the first eight bytes and the other eight stay zero, so equal numbers give
    /// equal ids.
    /// </summary>
    internal static byte[] Session(long n)
    {
        var id = new byte[16];
        BitConverter.TryWriteBytes(id, n);
        return id;
    }

    internal static Room RoomOf(string code, long host) => new(code, Card(host), Session(host), DateTimeOffset.UnixEpoch);

    /// <summary>The players "a" stands for are connected to a live instance.</summary>
    protected Task Start() => Store.SubscribeAsync("a", _ => { });

    protected async Task A_room_is_taken_once_and_its_code_then_says_why_it_is_gone()
    {
        var store = Store;
        Assert.True(await store.TryAddRoomAsync(RoomOf("K7QX9P", 1), Life));
        // A code in use is refused to another host as well, and the take below must still find
        // host 1, so the refused room may not overwrite the first.
        Assert.False(await store.TryAddRoomAsync(RoomOf("K7QX9P", 2), Life));
        Assert.True(await store.TryAddRoomAsync(RoomOf("ABCDEF", 3), Life));
        Assert.True(await store.TryAddRoomAsync(RoomOf("GHJKMN", 4), Life));

        var first = await store.TakeRoomAsync("K7QX9P");
        Assert.Equal(1, first.Room!.Host.Client.Connection);
        Assert.Equal("K7QX9P", first.Room.Code);
        Assert.Equal(Session(1), first.Room.SessionId);
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 40001), first.Room.Host.Public);
        Assert.Equal(RoomGone.Taken, (await store.TakeRoomAsync("K7QX9P")).Gone);
        Assert.Equal(RoomGone.Unknown, (await store.TakeRoomAsync("ZZZZZZ")).Gone);

        // only its own host closes a room
        Assert.False(await store.RemoveRoomAsync("ABCDEF", new ClientRef("a", 4)));
        Assert.True(await store.RemoveRoomAsync("ABCDEF", new ClientRef("a", 3)));
        Assert.Equal(RoomGone.Closed, (await store.TakeRoomAsync("ABCDEF")).Gone);

        // K7QX9P was taken and ABCDEF closed, so GHJKMN is the one room left to run out.
        await Pass(Life);
        Assert.Equal(RoomGone.Expired, (await store.TakeRoomAsync("GHJKMN")).Gone);
        // a used code is not made again while it is remembered, and is free after
        Assert.False(await store.TryAddRoomAsync(RoomOf("GHJKMN", 5), Life));
        // The code's memory starts when the room ends, so Life and then Memory must pass before it
        // reads as unknown and can be used again.
        await Pass(Memory);
        Assert.Equal(RoomGone.Unknown, (await store.TakeRoomAsync("GHJKMN")).Gone);
        Assert.True(await store.TryAddRoomAsync(RoomOf("GHJKMN", 5), Life));
    }

    protected async Task A_room_expires_at_its_time_even_between_sweeps()
    {
        await Store.TryAddRoomAsync(RoomOf("K7QX9P", 1), TimeSpan.FromMilliseconds(1500));
        await Pass(TimeSpan.FromMilliseconds(1400));
        await Store.RoomCountAsync(); // the memory store sweeps here; the room still has 100 ms
        await Pass(TimeSpan.FromMilliseconds(200));
        // 1400 + 200 ms is past the 1500 ms lifetime, and the store has had no call since the
        // count. The take must therefore check the expiry itself, not rely on an earlier sweep.
        Assert.Equal(RoomGone.Expired, (await Store.TakeRoomAsync("K7QX9P")).Gone);
    }

    protected async Task The_queue_pairs_in_order_skips_who_left_or_expired_and_holds_each_player_once()
    {
        var store = Store;
        var now = DateTimeOffset.UnixEpoch;
        // Player 3 alone gets 300 ms; the others get a minute and outlast the test.
        for (int i = 1; i <= 6; i++)
            await store.EnqueueAsync(new QueueEntry(Card(i), Session(i), now), i == 3 ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromMinutes(1));
        await store.EnqueueAsync(new QueueEntry(Card(1), Session(1), now), TimeSpan.FromMinutes(1)); // again: keeps its place
        // Six, not seven: entering again does not add a second entry for player 1.
        Assert.Equal(6, await store.QueueLengthAsync());
        Assert.True(await store.LeaveQueueAsync(new ClientRef("a", 2)));
        Assert.False(await store.LeaveQueueAsync(new ClientRef("a", 2)));
        await Pass(TimeSpan.FromMilliseconds(300));

        // Player 2 has left and 3 has expired, so 1, 4, 5 and 6 remain and pair as (1, 4) and (5,
        // 6). Player 1 coming first shows that entering again did not move it to the back.
        var pair = await store.TakePairAsync();
        Assert.Equal((1L, 4L), (pair!.Value.First.Player.Client.Connection, pair.Value.Second.Player.Client.Connection));
        Assert.Equal(Session(1), pair.Value.First.SessionId);
        pair = await store.TakePairAsync();
        Assert.Equal((5L, 6L), (pair!.Value.First.Player.Client.Connection, pair.Value.Second.Player.Client.Connection));
        Assert.Null(await store.TakePairAsync());
        Assert.Equal(0, await store.QueueLengthAsync());
    }

    protected async Task A_pairing_gets_one_relay_however_many_ask()
    {
        var store = Store;
        // The second grant below names instance "b", so it is subscribed first.
        await store.SubscribeAsync("b", _ => { });
        await store.PutPairingAsync(new Pairing(7, Card(1), Card(2), Session(7), Rendezvous.PathMethod.Punch, null), Life);
        Assert.Null((await store.GetPairingAsync(7))!.Relay);
        var one = new RelayGrant("a", new IPEndPoint(IPAddress.Loopback, 1), new byte[16], new byte[16]);
        var two = new RelayGrant("b", new IPEndPoint(IPAddress.Loopback, 2), new byte[16], new byte[16]);
        Assert.Equal(one.EndPoint, (await store.GrantRelayOnceAsync(7, one, Life))!.Relay!.EndPoint);
        // The later grant is not an error: the caller gets the pairing with the grant that won, so
        // both askers end up at the same relay.
        var after = await store.GrantRelayOnceAsync(7, two, Life);
        Assert.Equal(("a", one.EndPoint), (after!.Relay!.Instance, after.Relay.EndPoint));
        // Granting a relay also switches the method, which was Punch when the pairing was stored,
        // and leaves the players as they were.
        Assert.Equal(Rendezvous.PathMethod.Relay, after.Method);
        Assert.Equal(2, after.Guest.Client.Connection);
        Assert.Equal(one.EndPoint, (await store.GetPairingAsync(7))!.Relay!.EndPoint);
        // No pairing 8 was stored, and a grant must not create one.
        Assert.Null(await store.GrantRelayOnceAsync(8, two, Life));
        await Pass(Life);
        Assert.Null(await store.GetPairingAsync(7));
    }

    protected async Task A_hand_off_reaches_only_the_instance_named()
    {
        var store = Store;
        var atB = new ConcurrentQueue<HandOff>();
        var atC = new ConcurrentQueue<HandOff>();
        await store.SubscribeAsync("b", atB.Enqueue);
        await store.SubscribeAsync("c", atC.Enqueue);
        await store.HandOffAsync(new HandOff(new ClientRef("c", 9), new byte[] { 42 }));
        var watch = Stopwatch.StartNew();
        while (atC.IsEmpty && watch.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(5);
        Assert.True(atC.TryDequeue(out var first));
        Assert.Equal(new ClientRef("c", 9), first.To);
        Assert.Equal(new byte[] { 42 }, first.Message);
        // Gives a message that went astray time to reach "b" before its queue is checked for being
        // empty.
        await Task.Delay(50);
        Assert.Empty(atB);

        // many at once, to both, without waiting for one before the next (as a busy instance sends
        // them): each arrives once, at its own instance, in the order it was sent, whole
        var sent = new List<Task>();
        // Multiples of three go to "b" (100 messages) and the rest to "c" (200). Sizes vary so
        // that a cut or merged message shows: number 7 carries 700 bytes, number 8 carries 1 + 3 =
        // 4.
        for (int i = 0; i < 300; i++)
        {
            string to = i % 3 == 0 ? "b" : "c";
            sent.Add(store.HandOffAsync(new HandOff(new ClientRef(to, i), new byte[i % 7 == 0 ? 700 : 1 + i % 5])));
        }
        // The time limit turns a send that never completes into a failure instead of a hung test
        // run.
        await Task.WhenAll(sent).WaitAsync(TimeSpan.FromSeconds(10));
        watch.Restart();
        while (atB.Count + atC.Count < 300 && watch.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(5);
        // The wait above ends as soon as 300 have arrived; this pause lets a duplicate turn up as
        // well.
        await Task.Delay(50);
        foreach (var (name, got) in new[] { ("b", atB), ("c", atC) })
        {
            var expected = Enumerable.Range(0, 300).Where(i => (i % 3 == 0) == (name == "b")).ToList();
            // Comparing whole lists catches a lost, repeated, misrouted or reordered message in
            // one check.
            Assert.Equal(expected, got.Select(h => (int)h.To.Connection).ToList());
            // The length is worked out again from the connection number by the same rule the
            // sender used.
            Assert.All(got, h => Assert.Equal((name, h.To.Connection % 7 == 0 ? 700 : 1 + (int)(h.To.Connection % 5)), (h.To.Instance, h.Message.Length)));
        }
    }
}
