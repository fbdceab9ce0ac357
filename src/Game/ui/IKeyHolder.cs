namespace TableFootball.Ui;

/// <summary>
/// Something of a screen that takes the keys for itself while it says so (the match's aim while a
/// unit is chosen); keyboard focus then stands aside.
/// </summary>
public interface IKeyHolder
{
    bool HoldsKeys { get; }
}
