namespace TableFootball.Opponent;

/// <summary>What one flick led to once everything rested, or the moment a goal fell.</summary>
public readonly record struct ShotOutcome(GoalFor Goal, Vec2 BallRest, int Steps);
