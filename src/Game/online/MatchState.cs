namespace TableFootball.Online;

/// <summary>Turn, flags, score and clock of the host's match.</summary>
public readonly record struct MatchState(ushort Turn, MatchStatus Flags, int FirstGoals, int SecondGoals, int Minutes, int Seconds);
