namespace TableFootball.Online;

/// <summary>A guest's flick: the unit (1 to 5 of the second side), towards the pointer, and the drag's length.</summary>
public readonly record struct FlickMessage(ushort Turn, int Unit, Vec2 TowardsPointer, float Drag);
