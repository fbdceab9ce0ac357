/*
 * Holds one touch as an immutable value that compares by its fields.
 */
namespace TableFootball.Platform;

public readonly record struct Touch(int fingerId, Vec2 position, TouchPhase phase);
