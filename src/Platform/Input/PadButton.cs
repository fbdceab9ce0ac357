namespace TableFootball.Platform;

/// <summary>The buttons of a gamepad, named after the common layout (A at the bottom of the face buttons).</summary>
public enum PadButton
{
    A, B, X, Y, LeftShoulder, RightShoulder, Up, Down, Left, Right, Start, Back,
}
