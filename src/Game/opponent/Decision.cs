namespace TableFootball.Opponent;

/// <summary>The chosen flick, the simulator's word on it, and what the search cost.</summary>
public sealed record Decision(int Shooter, Vec2 Impulse, ShotOutcome Predicted, double Score, int Candidates, double Milliseconds);
