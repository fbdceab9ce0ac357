namespace TableFootball.Online;

/// <summary>Where a <see cref="Matchmaker"/> stands, as the lobby shows it.</summary>
public enum MatchmakerStage
{
    /// <summary>No coordinator is set: the lobby says how to get one.</summary>
    NoCoordinator,
    /// <summary>Reaching the coordinator.</summary>
    Connecting,
    /// <summary>No coordinator answered.</summary>
    Unreachable,
    /// <summary>Asked to host, join or queue.</summary>
    Asking,
    /// <summary>A room waits under <see cref="Matchmaker.Code"/>.</summary>
    Hosting,
    /// <summary>Waiting in the quick-match queue.</summary>
    Queued,
    /// <summary>The coordinator turned the request down; <see cref="Matchmaker.Notice"/> says why.</summary>
    Refused,
    /// <summary>Introduced: finding the way to the other player and connecting.</summary>
    Introduced,
    /// <summary>The two are connected.</summary>
    Connected,
    /// <summary>No way to the other player was found.</summary>
    NoPath,
}
