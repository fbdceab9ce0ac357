namespace TableFootball.Opponent;

/// <summary>Which side a goal counts for: the side whose units attack that goal.</summary>
public enum GoalFor { None, FirstSide, SecondSide }
