/*
 * Checks how the coordinator behaves when its store fails and then recovers. A real
 * CoordinatorService runs on loopback over a MemoryStore wrapped in Unreachable, whose Down switch
 * makes store calls fail, and a real client sends the requests. The client connects while the
 * store works, is refused three times while it is down, and must then be able to host on the same
 * connection.
 */
using System;
using System.Net;
using System.Threading.Tasks;
using TableFootball.Coordinator.State;
using TableFootball.Rendezvous;
using Xunit;

namespace TableFootball.Coordinator.Tests;

public class StoreFaultTests
{
    /// <summary>A store whose every call fails while it is out of reach.</summary>
    sealed class Unreachable(ICoordinatorStore inner) : ICoordinatorStore
    {
        /// <summary>
        /// Volatile because the test sets it while the service may be reading it on another thread.
        /// </summary>
        public volatile bool Down;
        /// <summary>
        /// The call comes as a delegate so that Down is checked before the inner store is touched:
        /// a failed call changes nothing there. The failure is a faulted task, not a direct throw,
        /// so the caller meets it on awaiting, as with a real asynchronous store.
        /// </summary>
        Task<T> Or<T>(Func<Task<T>> call) => Down ? Task.FromException<T>(new TimeoutException("store out of reach")) : call();
        Task Or(Func<Task> call) => Down ? Task.FromException(new TimeoutException("store out of reach")) : call();
        public Task<bool> TryAddRoomAsync(Room room, TimeSpan expiry) => Or(() => inner.TryAddRoomAsync(room, expiry));
        public Task<RoomLookup> TakeRoomAsync(string code) => Or(() => inner.TakeRoomAsync(code));
        public Task<bool> RemoveRoomAsync(string code, ClientRef host) => Or(() => inner.RemoveRoomAsync(code, host));
        public Task<long> RoomCountAsync() => Or(inner.RoomCountAsync);
        public Task EnqueueAsync(QueueEntry entry, TimeSpan expiry) => Or(() => inner.EnqueueAsync(entry, expiry));
        public Task<bool> LeaveQueueAsync(ClientRef player) => Or(() => inner.LeaveQueueAsync(player));
        public Task<(QueueEntry First, QueueEntry Second)?> TakePairAsync() => Or(inner.TakePairAsync);
        public Task<long> QueueLengthAsync() => Or(inner.QueueLengthAsync);
        public Task PutPairingAsync(Pairing pairing, TimeSpan expiry) => Or(() => inner.PutPairingAsync(pairing, expiry));
        public Task<Pairing?> GetPairingAsync(ulong id) => Or(() => inner.GetPairingAsync(id));
        public Task<Pairing?> GrantRelayOnceAsync(ulong id, RelayGrant grant, TimeSpan expiry) => Or(() => inner.GrantRelayOnceAsync(id, grant, expiry));
        public Task RemovePairingAsync(ulong id) => Or(() => inner.RemovePairingAsync(id));
        /// <summary>
        /// Passed straight on whatever Down says, unlike the other calls, so a subscription is not
        /// affected by the switch.
        /// </summary>
        public Task SubscribeAsync(string instance, Action<HandOff> deliver, Func<long>? waitingRooms = null) => inner.SubscribeAsync(instance, deliver, waitingRooms);
        public Task HandOffAsync(HandOff message) => Or(() => inner.HandOffAsync(message));
    }

    [Fact]
    public void While_the_store_is_out_of_reach_requests_are_refused_as_unavailable_and_work_again_after()
    {
        var store = new Unreachable(new MemoryStore());
        // Port 0 for both lets the system choose; the client learns the real one from
        // service.Port.
        var settings = new CoordinatorSettings { Bind = IPAddress.Loopback, Port = 0, RelayPort = 0, ProbeTimeout = TimeSpan.FromMilliseconds(300) };
        using var service = new CoordinatorService(settings, store, CoordinatorLog.Silent);
        service.Start();
        // a player that takes the coordinator's answer as it comes, without asking again
        using var player = CoordinatorClient.Own(new IPEndPoint(IPAddress.Loopback, service.Port), IPAddress.Loopback);
        // With retries left, the client could ask again by itself; at zero the first refusal is
        // what the test sees.
        player.AskAgainWhenUnavailable = 0;
        player.Connect();
        // Waiting for Ready keeps the connection set-up out of the outage, so only the requests
        // below meet it.
        Harness.Until(() => player.State == CoordinatorClientState.Ready, player);

        store.Down = true;
        foreach (var ask in new Action[]
                 {
                     () => player.HostRoom(Harness.Offer(player, 1), Harness.SessionId(1)),
                     () => player.EnterQueue(Harness.Offer(player, 1), Harness.SessionId(1)),
                     () => player.Join("K7Q-X9P", Harness.Offer(player, 1)),
                 })
        {
            ask();
            Harness.Until(() => player.LastRefusal != null, player);
            Assert.Equal(Refusal.Unavailable, player.LastRefusal!.Value.Why);
            // A refusal must leave the client connected and idle, which the next request in the
            // loop depends on.
            Assert.Equal(CoordinatorClientState.Ready, player.State);
        }
        store.Down = false;
        // nothing was left half done: this player is not held as waiting
        player.HostRoom(Harness.Offer(player, 1), Harness.SessionId(1));
        // Had the failed HostRoom or EnterQueue left the player marked as waiting, this request
        // could not lead to Hosting.
        Harness.Until(() => player.State == CoordinatorClientState.Hosting, player);
    }
}
