namespace TableFootball.Rendezvous;

/// <summary>The first byte of every message between a player and the coordinator.</summary>
public enum CoordinatorMessage : byte
{
    // player → coordinator
    RegisterRoom = 1,
    LeaveRoom = 2,
    JoinByCode = 3,
    EnterQueue = 4,
    LeaveQueue = 5,
    KeepAlive = 6,
    /// <summary>The path the introduction named did not connect within its bound: the relay, please.</summary>
    PathFailed = 7,
    /// <summary>The two players are connected; the coordinator forgets the pairing.</summary>
    PathUp = 8,
    // coordinator → player
    RoomMade = 20,
    Queued = 21,
    Status = 22,
    Introduction = 23,
    Refused = 24,
}
