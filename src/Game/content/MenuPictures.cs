using Vector2 = System.Numerics.Vector2;

namespace TableFootball.Content;

/// <summary>Pictures of the menu screens.</summary>
public static class MenuPictures
{
    /// <summary>A white chevron pointing right, with a soft shadow, for the selector arrows. 64 × 64.</summary>
    public static PixelImage Chevron()
    {
        var img = new PixelImage(64, 64);
        var pts = new[] { new Vector2(22f, 12f), new Vector2(48f, 32f), new Vector2(22f, 52f) };
        const float round = 4f;
        Paint.Fill(img, 0, 0, 64, 64, (x, y) => Paint.SdPolygon(x - 1f, y - 2.5f, pts) - round, new Color32(0, 0, 0, 90), 4f);
        Paint.Fill(img, 0, 0, 64, 64, (x, y) => Paint.SdPolygon(x, y, pts) - round,
            (x, y) => Color32.Lerp(Paint.White, Paint.Hex(0xE4E9F0), Paint.SmoothStep(14f, 52f, y)));
        return img;
    }

    /// <summary>A white gear of eight teeth with a hole, with a soft shadow, for the settings button. 64 × 64.</summary>
    public static PixelImage Gear()
    {
        var img = new PixelImage(64, 64);
        const float c = 32f;
        static float Sd(float x, float y)
        {
            float body = Paint.SdCircle(x, y, c, c, 19f);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                float tx = c + MathF.Cos(a) * 21f, ty = c + MathF.Sin(a) * 21f;
                body = MathF.Min(body, Paint.SdRotatedBox(x, y, tx, ty, 5.5f, 4.5f, a, 1.5f));
            }
            return MathF.Max(body, -Paint.SdCircle(x, y, c, c, 8f));
        }
        Paint.Fill(img, 0, 0, 64, 64, (x, y) => Sd(x - 1f, y - 2f), new Color32(0, 0, 0, 90), 3f);
        Paint.Fill(img, 0, 0, 64, 64, Sd, (x, y) => Color32.Lerp(Paint.White, Paint.Hex(0xDDE3EA), Paint.SmoothStep(8f, 56f, y)));
        return img;
    }

    /// <summary>Pixels per world unit of <see cref="FocusRing"/>.</summary>
    public const int FocusRingDensity = 24;

    /// <summary>
    /// The keyboard focus ring: a bright gold outline with a dark edge inside and out, so it shows on
    /// light and dark buttons alike; drawn for the proportions it is shown at, so its line keeps its width.
    /// </summary>
    public static PixelImage FocusRing(int width, int height)
    {
        var img = new PixelImage(width, height);
        float cx = width / 2f, cy = height / 2f;
        float line = FocusRingDensity * 0.2f, edge = FocusRingDensity * 0.06f;
        float hw = cx - line - edge - 2f, hh = cy - line - edge - 2f;
        // rounder round larger controls, as their faces are
        float radius = Math.Clamp(0.17f * MathF.Min(width, height), FocusRingDensity * 0.4f, FocusRingDensity * 1.6f);
        radius = MathF.Min(radius, MathF.Min(hw, hh));
        float Band(float x, float y) => MathF.Abs(Paint.SdRoundBox(x, y, cx, cy, hw, hh, radius));
        Paint.Fill(img, 0, 0, width, height, (x, y) => Band(x, y) - line / 2f - edge, new Color32(20, 24, 32, 200), 1.5f);
        Paint.Fill(img, 0, 0, width, height, (x, y) => Band(x, y) - line / 2f, Paint.Hex(0xFFD43B));
        return img;
    }
}
