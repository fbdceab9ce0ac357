using System.Net;
using TableFootball.Rendezvous;

namespace TableFootball.Coordinator.State;

/// <summary>
/// A player's connection to one coordinator instance: the instance's name and the connection's
/// number there. Only that instance can send to the player (its router lets only that one in).
/// </summary>
public readonly record struct ClientRef(string Instance, long Connection);

/// <summary>
/// What the coordinator knows of a player waiting to be introduced: where it is seen from
/// (<paramref name="Public"/>), where it says it is on its own network (<paramref name="Local"/>),
/// its game port, whether that port answered the coordinator's probe, the session key and the
/// opaque description it wants its peer to get, and the address it came from (for the limits).
/// </summary>
public sealed record PlayerCard(
    ClientRef Client,
    IPEndPoint Public,
    IPEndPoint Local,
    ushort GamePort,
    bool Reachable,
    byte[] SessionKey,
    byte[] Info,
    IPAddress Source);

/// <summary>A host waiting for its guest under <paramref name="Code"/>; the host chose the session id.</summary>
public sealed record Room(string Code, PlayerCard Host, byte[] SessionId, DateTimeOffset Created);

/// <summary>
/// A player in the quick-match queue. <paramref name="SessionId"/> is used if it ends up hosting.
/// The queue keeps entries in the order they came; the store gives each its ticket.
/// </summary>
public sealed record QueueEntry(PlayerCard Player, byte[] SessionId, DateTimeOffset Since);

/// <summary>The relay a pairing fell back to: where both sides send, and each side's token.</summary>
public sealed record RelayGrant(string Instance, IPEndPoint EndPoint, byte[] HostToken, byte[] GuestToken);

/// <summary>
/// Two players introduced to each other, kept until their connection stands (or the entry
/// expires) so that either side can still ask for the relay.
/// </summary>
public sealed record Pairing(ulong Id, PlayerCard Host, PlayerCard Guest, byte[] SessionId, PathMethod Method, RelayGrant? Relay);

/// <summary>An encoded message for a player connected to another instance.</summary>
public sealed record HandOff(ClientRef To, byte[] Message);

/// <summary>What became of a code that no longer names a waiting room.</summary>
public enum RoomGone : byte { None = 0, Unknown, Expired, Closed, Taken }

/// <summary>A room taken by a guest, or why there was none.</summary>
public readonly record struct RoomLookup(Room? Room, RoomGone Gone)
{
    public static RoomLookup Found(Room room) => new(room, RoomGone.None);
    public static RoomLookup Missing(RoomGone why) => new(null, why);
}
