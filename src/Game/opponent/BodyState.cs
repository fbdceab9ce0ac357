namespace TableFootball.Opponent;

/// <summary>A moving body of the table: position, velocity and spin.</summary>
public readonly record struct BodyState(Vec2 Position, Vec2 Velocity, float Spin = 0f);
