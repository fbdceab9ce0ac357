namespace TableFootball.Ui;

/// <summary>
/// On a control that cannot act now: why, shown beside it while the pointer is over it or it has
/// the keyboard focus. Null: it can act.
/// </summary>
public sealed class ControlHint : Component
{
    public Func<Caption?> why = static () => null;
}
