namespace TableFootball.Online;

/// <summary>Who plays with what: the host's choices, the guest's, and the host's match length.</summary>
public readonly record struct MatchSetup(int HostTeam, int HostFormation, int GuestTeam, int GuestFormation, int MatchLength, bool Resumed, string HostName);
