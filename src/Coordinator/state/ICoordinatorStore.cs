namespace TableFootball.Coordinator.State;

/// <summary>
/// Everything coordinator instances share: rooms by code, the quick-match queue, the pairings
/// with their relay sessions, and the hand-off of messages between instances. Every method is
/// atomic on its own (two instances calling at once never both win a room or a queued player),
/// and every record that waits is given its expiry, after which the store forgets it without
/// being asked. The in-memory store serves one instance; a shared store serves many.
/// </summary>
public interface ICoordinatorStore
{
    // ---------------------------------------------------------------- rooms

    /// <summary>Adds the room unless its code is taken (or was used lately); false then, and nothing changes.</summary>
    Task<bool> TryAddRoomAsync(Room room, TimeSpan expiry);

    /// <summary>Takes the room for a guest: once taken, nobody else gets it. Otherwise why not.</summary>
    Task<RoomLookup> TakeRoomAsync(string code);

    /// <summary>The host left: removes its room if it is still waiting and still this host's.</summary>
    Task<bool> RemoveRoomAsync(string code, ClientRef host);

    /// <summary>
    /// Takes the room for <paramref name="guest"/> and, when there was one, keeps the pairing of
    /// its host with the guest under <paramref name="id"/> (direct if the host's port answered,
    /// else punch): what <see cref="TakeRoomAsync"/> and <see cref="PutPairingAsync"/> do one after
    /// the other, which a shared store does in one step.
    /// </summary>
    async Task<(RoomLookup Found, Pairing? Pairing)> TakeRoomAndPairAsync(string code, PlayerCard guest, ulong id, TimeSpan expiry)
    {
        var found = await TakeRoomAsync(code).ConfigureAwait(false);
        if (found.Room is not { } room) return (found, null);
        var p = new Pairing(id, room.Host, guest, room.SessionId, room.Host.Reachable ? Rendezvous.PathMethod.Direct : Rendezvous.PathMethod.Punch, null);
        await PutPairingAsync(p, expiry).ConfigureAwait(false);
        return (found, p);
    }

    /// <summary>
    /// Rooms waiting now: all of them in a store of one instance; in a shared store, those waiting
    /// on live instances, as each instance counts its own (see <see cref="SubscribeAsync"/>).
    /// </summary>
    Task<long> RoomCountAsync();

    // ---------------------------------------------------------------- quick match

    /// <summary>Puts the player at the end of the queue (once: a player already queued keeps its place).</summary>
    Task EnqueueAsync(QueueEntry entry, TimeSpan expiry);

    /// <summary>Queues the player as <see cref="EnqueueAsync"/> does and says how many wait now.</summary>
    async Task<long> EnqueueAndCountAsync(QueueEntry entry, TimeSpan expiry)
    {
        await EnqueueAsync(entry, expiry).ConfigureAwait(false);
        return await QueueLengthAsync().ConfigureAwait(false);
    }

    /// <summary>Takes the player out of the queue; false when it was not in it (any more).</summary>
    Task<bool> LeaveQueueAsync(ClientRef player);

    /// <summary>Takes the two players longest in the queue, earlier first, or none if fewer wait.</summary>
    Task<(QueueEntry First, QueueEntry Second)?> TakePairAsync();

    /// <summary>Players waiting in the queue now.</summary>
    Task<long> QueueLengthAsync();

    // ---------------------------------------------------------------- pairings and relays

    Task PutPairingAsync(Pairing pairing, TimeSpan expiry);

    Task<Pairing?> GetPairingAsync(ulong id);

    /// <summary>
    /// Gives the pairing its relay unless it has one already; either way returns the pairing as it
    /// stands (so both sides asking at once end up at the same relay), or null if it is gone.
    /// </summary>
    Task<Pairing?> GrantRelayOnceAsync(ulong id, RelayGrant grant, TimeSpan expiry);

    Task RemovePairingAsync(ulong id);

    // ---------------------------------------------------------------- between instances

    /// <summary>
    /// Starts taking the messages other instances hand to <paramref name="instance"/>.
    /// <paramref name="waitingRooms"/> says, from any thread, how many rooms wait on the instance
    /// now: a shared store counts rooms by it, rather than by work on every join.
    /// </summary>
    Task SubscribeAsync(string instance, Action<HandOff> deliver, Func<long>? waitingRooms = null);

    /// <summary>Hands a message to the instance the player is connected to.</summary>
    Task HandOffAsync(HandOff message);
}
