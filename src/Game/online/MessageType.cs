namespace TableFootball.Online;

public enum MessageType : byte
{
    // guest → host
    Flick = 1,
    Formation = 2,
    PauseRequest = 3,
    Heartbeat = 4,
    Join = 5,
    Rejoin = 6,
    // host → guest
    Welcome = 20,
    Snapshot = 21,
    State = 22,
    Goal = 23,
    Sound = 24,
    Finished = 25,
    PauseState = 26,
    FlickRefused = 27,
    Hello = 28,
    Seated = 29,
    /// <summary>The invite code a guest whose game dies comes back by.</summary>
    RejoinCode = 30,
    // discovery, outside any connection
    DiscoveryRequest = 40,
    DiscoveryAnswer = 41,
}
