/*
 * Shared read-only colours in two types that are not interchangeable here: Color32 takes channels
 * from 0 to 255, Color takes fractions from 0 to 1.
 */
namespace TableFootball.Content;

/// <summary>The game's colours.</summary>
public static class Palette
{
    public static readonly Color32 Green = new(46, 164, 79);
    public static readonly Color32 Blue = new(40, 120, 220);
    public static readonly Color32 Orange = new(240, 140, 30);
    public static readonly Color32 Red = new(210, 55, 60);
    public static readonly Color32 Purple = new(130, 80, 200);
    public static readonly Color32 Grey = new(110, 118, 128);
    public static readonly Color32 Gold = new(240, 190, 40);

    public static readonly Color Text = new(1f, 1f, 1f);
    public static readonly Color TextDark = new(0.12f, 0.14f, 0.16f);
    /// <summary>
    /// On the 0–255 scale used above this is about (255, 214, 51), a lighter yellow than Gold.
    /// </summary>
    public static readonly Color Accent = new(1f, 0.84f, 0.2f);
}
