namespace TableFootball.Opponent;

/// <summary>What the planner is asked: the table at the start of the turn, who plays and who answers, the steps until the flick, and the seed.</summary>
public sealed record SearchRequest(TableState Table, Side Us, Side Them, int DelaySteps, int Seed, int Turn);
