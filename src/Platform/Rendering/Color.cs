/*
 * Holds a colour as four floats, which nothing here clamps, with named constants and ways to build
 * or vary one.
 */
namespace TableFootball.Platform;

/// <summary>A colour with float channels in 0 … 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1f, 1f, 1f);
    public static readonly Color black = new(0f, 0f, 0f);
    public static readonly Color green = new(0f, 1f, 0f);
    public static readonly Color red = new(1f, 0f, 0f);
    public static readonly Color yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color clear = new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Dividing by 255f maps 0 to 0 and 255 to 1; 51 gives 0.2.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Returns a copy; the receiver keeps its own alpha.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { a = alpha };
}
