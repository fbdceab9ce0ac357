namespace TableFootball.Coordinator.State;

/// <summary>
/// What a store shared by several instances adds, so that an instance's death loses nothing: a
/// host that lost its instance takes its room back on another, proving it with the session id it
/// registered the room with (nobody else knows it before a guest has joined).
/// </summary>
public interface ISharedStore
{
    /// <summary>Where the store lives, for log lines ("redis 127.0.0.1:6379").</summary>
    string Describe { get; }

    /// <summary>False while the store is out of reach.</summary>
    bool Available { get; }

    /// <summary>
    /// Moves the waiting room registered under <paramref name="sessionId"/> to <paramref name="host"/>
    /// (its new connection); the room keeps its code and its expiry. Null when there is none.
    /// </summary>
    Task<(Room Room, TimeSpan Left)?> ReclaimRoomAsync(byte[] sessionId, PlayerCard host);

    /// <summary>
    /// The pairing a player with this claim (<see cref="PlayerCard.Claim"/>) was introduced in while
    /// it is kept (its introduction may have died with its instance), with the player's connection
    /// changed to <paramref name="now"/>; null when there is none.
    /// </summary>
    Task<Pairing?> FindPairingOfAsync(byte[] claim, ClientRef now);

    /// <summary>
    /// A host registers: in one step, the match it was introduced in already (found by its claim,
    /// its connection changed to its new one), else the room it moves back to (by its session id),
    /// else <paramref name="room"/> added unless its code is taken.
    /// </summary>
    Task<Registration> RegisterRoomAsync(Room room, TimeSpan expiry);

    /// <summary>Keeps a relayed pairing (and the way to it by either session key) for <paramref name="expiry"/> more.</summary>
    Task TouchPairingAsync(Pairing pairing, TimeSpan expiry);
}

/// <summary>What became of a host's registration.</summary>
public enum Registered : byte { Added, CodeTaken, Reclaimed, Introduced }

/// <summary>
/// A registration's outcome: the room added or moved back to (with the time it has left), or the
/// pairing its host is in already.
/// </summary>
public readonly record struct Registration(Registered Outcome, Room? Room, TimeSpan Left, Pairing? Pairing);
