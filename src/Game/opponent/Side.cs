namespace TableFootball.Opponent;

/// <summary>
/// One side of the table for the planner: its units (a run of the table's units), the end it
/// attacks (−1: the goal at negative x), the strongest flick it may give, and what its goals count as.
/// </summary>
public readonly record struct Side(int First, int Count, int Attack, float MaxForce, GoalFor Scores);
