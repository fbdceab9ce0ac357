/*
 * Stores a colour in four bytes and blends two of them channel by channel.
 */
namespace TableFootball.Platform;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    public static Color32 Lerp(Color32 x, Color32 y, float t)
    {
        // Without this, a t outside 0 … 1 could push a channel past a byte's range.
        t = Math.Clamp(t, 0f, 1f);
        // The cast truncates, so adding 0.5 rounds to nearest: 0 to 255 at t = 0.5 gives 127.5 +
        // 0.5 = 128.
        return new Color32(
            (byte)(x.r + (y.r - x.r) * t + 0.5f),
            (byte)(x.g + (y.g - x.g) * t + 0.5f),
            (byte)(x.b + (y.b - x.b) * t + 0.5f),
            (byte)(x.a + (y.a - x.a) * t + 0.5f));
    }
}
