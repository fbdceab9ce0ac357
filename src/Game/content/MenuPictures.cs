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
}
