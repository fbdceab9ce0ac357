namespace TableFootball.Online;

public enum SessionState
{
    /// <summary>A host with no guest yet.</summary>
    Waiting,
    /// <summary>A guest asking to join.</summary>
    Connecting,
    Connected,
    /// <summary>The other end has gone quiet; it may come back until the countdown runs out.</summary>
    Lost,
    /// <summary>The host said no; <see cref="OnlineSession.Message"/> says why.</summary>
    Refused,
    /// <summary>The connection is over: the other end left, could not be reached, or broke the rules.</summary>
    Closed,
    /// <summary>The other end did not come back in time.</summary>
    Abandoned,
}
