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

    /// <summary>Rooms waiting now.</summary>
    Task<long> RoomCountAsync();

    // ---------------------------------------------------------------- quick match

    /// <summary>Puts the player at the end of the queue (once: a player already queued keeps its place).</summary>
    Task EnqueueAsync(QueueEntry entry, TimeSpan expiry);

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

    /// <summary>Starts taking the messages other instances hand to <paramref name="instance"/>.</summary>
    Task SubscribeAsync(string instance, Action<HandOff> deliver);

    /// <summary>Hands a message to the instance the player is connected to.</summary>
    Task HandOffAsync(HandOff message);
}
