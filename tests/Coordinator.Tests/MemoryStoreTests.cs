/*
 * Runs the store scenarios inherited from StoreBehaviour against MemoryStore, one named fact per
 * scenario, and adds a check of the room count. The constructor builds the store on a ManualClock
 * and waits for Start, so the base works on a ready store through Store. The store's time moves
 * when Pass advances that clock, so expiry is tested without any real waiting.
 */
using System;
using System.Threading.Tasks;
using TableFootball.Coordinator.State;
using Xunit;

namespace TableFootball.Coordinator.Tests;

public sealed class MemoryStoreTests : StoreBehaviour
{
    readonly ManualClock clock = new();
    readonly MemoryStore store;

    public MemoryStoreTests()
    {
        store = new MemoryStore(clock, Memory);
        Start().Wait();
    }

    protected override ICoordinatorStore Store => store;

    protected override Task Pass(TimeSpan time)
    {
        clock.Advance(time);
        return Task.CompletedTask;
    }

    public override void Dispose() { }

    [Fact] public Task Rooms() => A_room_is_taken_once_and_its_code_then_says_why_it_is_gone();
    [Fact] public Task Room_expiry() => A_room_expires_at_its_time_even_between_sweeps();
    [Fact] public Task Queue() => The_queue_pairs_in_order_skips_who_left_or_expired_and_holds_each_player_once();
    [Fact] public Task Relay() => A_pairing_gets_one_relay_however_many_ask();
    [Fact] public Task Hand_off() => A_hand_off_reaches_only_the_instance_named();

    [Fact]
    public async Task The_count_of_rooms_is_the_rooms_it_holds_whoever_added_them()
    {
        Assert.True(await store.TryAddRoomAsync(RoomOf("K7QX9P", 1), Life));
        Assert.False(await store.TryAddRoomAsync(RoomOf("K7QX9P", 2), Life));
        Assert.True(await store.TryAddRoomAsync(RoomOf("ABCDEF", 3), Life));
        Assert.True(await store.TryAddRoomAsync(RoomOf("GHJKMN", 4), Life * 2));
        Assert.True(await store.TryAddRoomAsync(RoomOf("PQRSTU", 5), Life * 2));
        Assert.Equal(4, await store.RoomCountAsync());
        // Taking one room and removing another leaves the two added with twice Life: the first
        // Pass(Life) keeps both, the second brings them to their time and the count to 0.
        await store.TakeRoomAsync("K7QX9P");
        Assert.True(await store.RemoveRoomAsync("ABCDEF", new ClientRef("a", 3)));
        Assert.Equal(2, await store.RoomCountAsync());
        await Pass(Life);
        Assert.Equal(2, await store.RoomCountAsync());
        await Pass(Life);
        Assert.Equal(0, await store.RoomCountAsync());
    }
}
