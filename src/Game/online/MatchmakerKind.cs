namespace TableFootball.Online;

/// <summary>What a player asks the coordinator for.</summary>
public enum MatchmakerKind
{
    /// <summary>A room under an invite code, for a friend to join.</summary>
    Host,
    /// <summary>The room of a code the player was given.</summary>
    Join,
    /// <summary>The quick-match queue: the coordinator pairs and decides who hosts.</summary>
    QuickMatch,
    /// <summary>Back into a match this player's game was playing when it died, by the code its host waits under.</summary>
    Rejoin,
}
