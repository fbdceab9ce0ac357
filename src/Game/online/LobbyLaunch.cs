namespace TableFootball.Online;

/// <summary>What the lobby does as it opens, from the command line or a link: host by code, join a code or address, or queue.</summary>
public sealed record LobbyLaunch(MatchmakerKind Kind, string? Target = null);
