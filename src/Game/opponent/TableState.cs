namespace TableFootball.Opponent;

/// <summary>The table as it stands: every unit (in the scene's order) and the ball.</summary>
public sealed class TableState
{
    public TableState(BodyState[] units, BodyState ball)
    {
        Units = units;
        Ball = ball;
    }

    public BodyState[] Units { get; }
    public BodyState Ball { get; }
}
