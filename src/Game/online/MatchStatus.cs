namespace TableFootball.Online;

/// <summary>The match-wide flags a guest mirrors.</summary>
[Flags]
public enum MatchStatus : byte
{
    None = 0,
    FirstSideTurn = 1,
    SecondSideTurn = 2,
    CanShoot = 4,
    GoalHappened = 8,
    Finished = 16,
    ShotHappened = 32,
    All = 63,
}
