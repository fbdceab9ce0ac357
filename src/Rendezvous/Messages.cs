using System.Net;

namespace TableFootball.Rendezvous;

/// <summary>
/// What a player says of itself when it hosts, joins or queues: its game's port, where it sits on
/// its own network, the public key of its session and a short description its peer gets as it is
/// (the coordinator does not read it).
/// </summary>
public readonly record struct PlayerOffer(ushort GamePort, IPEndPoint Local, byte[] SessionKey, byte[] Info);

/// <summary>
/// The coordinator's word to each of two players: who hosts, how they reach each other, and who
/// the other is (its session key, vouched for by the coordinator, and its description). For a
/// direct path <see cref="PeerPublic"/> is the host's game port as the coordinator reached it.
/// For the relay both send to <see cref="RelayEndPoint"/>, each first with its own token.
/// </summary>
public sealed record Introduction(
    ulong Pairing,
    PlayerRole Role,
    PathMethod Method,
    byte[] SessionId,
    IPEndPoint PeerPublic,
    IPEndPoint PeerLocal,
    byte[] PeerKey,
    byte[] PeerInfo,
    IPEndPoint? RelayEndPoint,
    byte[]? RelayToken);

/// <summary>What the coordinator says to a keep-alive: the queue's length and how long this player has waited.</summary>
public readonly record struct CoordinatorStatus(ushort QueueLength, ushort WaitedSeconds, ushort RoomSecondsLeft);
