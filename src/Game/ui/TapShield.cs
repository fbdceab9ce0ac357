namespace TableFootball.Ui;

/// <summary>
/// On an object that takes the taps meant for what lies behind it (a veil, a panel's back): it is
/// no control, so keyboard focus skips it and the pointer lights nothing on it.
/// </summary>
public sealed class TapShield : Component { }
