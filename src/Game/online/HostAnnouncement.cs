namespace TableFootball.Online;

/// <summary>What a host answers to a discovery request.</summary>
public readonly record struct HostAnnouncement(string Name, int Team, int MatchLength, int Port, ushort Version, bool Full);
