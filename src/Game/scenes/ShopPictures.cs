using TableFootball.Content;
using Vector2 = System.Numerics.Vector2;
using TableFootball.Teams;

namespace TableFootball.Scenes;

/// <summary>The shop's own pictures, made once per run like the rest of <see cref="Art"/>.</summary>
public static class ShopPictures
{
    static Texture Tex(string key, Func<PixelImage> make) => Art.Tex(key, make);

    /// <summary>An item card: a light rounded face with a soft border, tinted by its renderer. 256 × 304.</summary>
    public static Texture Card => Tex("shop-card", () =>
    {
        var img = new PixelImage(256, 304);
        float w = img.Width, h = img.Height;
        Paint.RoundRect(img, 2f, 6f, w - 4f, h - 8f, 22f, new Color32(0, 0, 0, 70), 6f);
        Paint.RoundRect(img, 0f, 0f, w, h - 4f, 22f, Paint.Hex(0x9AA4B0));
        Paint.RoundRect(img, 3f, 3f, w - 6f, h - 10f, 19f, (x, y) => Color32.Lerp(Paint.White, Paint.Hex(0xB9C2CC), y / h));
        Paint.RoundRect(img, 8f, 6f, w - 16f, 34f, 14f, new Color32(255, 255, 255, 70));
        return img;
    });

    /// <summary>A pill behind the coin balance. 256 × 72.</summary>
    public static Texture Pill => Tex("shop-pill", () =>
    {
        var img = new PixelImage(256, 72);
        Paint.RoundRect(img, 0f, 0f, 256f, 72f, 36f, new Color32(10, 16, 26, 200));
        Paint.Fill(img, 0, 0, 256, 72, (x, y) => MathF.Abs(Paint.SdRoundBox(x, y, 128f, 36f, 128f, 36f, 36f) + 2f) - 1.2f,
            new Color32(255, 214, 90, 150));
        return img;
    });

    /// <summary>A play glyph on a disc, for the rewarded-video button. 64 × 64.</summary>
    public static Texture Play => Tex("shop-play", () =>
    {
        var img = new PixelImage(64, 64);
        Paint.Disc(img, 32f, 33f, 29f, new Color32(0, 0, 0, 70), 3f);
        Paint.Disc(img, 32f, 32f, 29f, Paint.White);
        Paint.Polygon(img, new[] { new Vector2(25f, 18f), new Vector2(47f, 32f), new Vector2(25f, 46f) }, Paint.Hex(0x1FA653));
        return img;
    });

    /// <summary>
    /// A tactics board: the side's own half with its goal at the bottom and the halfway line at the
    /// top, and its five units standing in the formation (the keeper in orange). 180 × 150.
    /// </summary>
    public static Texture Formation(int formation) => Tex("shop-formation-" + formation, () =>
    {
        var img = new PixelImage(180, 150);
        float w = img.Width, h = img.Height;
        const float m = 8f;
        Paint.RoundRect(img, 0f, 0f, w, h, 12f, (x, y) => ((int)(y / 18f) % 2 == 0) ? Paint.Hex(0x2E9B4A) : Paint.Hex(0x278A41));
        var line = new Color32(255, 255, 255, 190);
        Paint.Fill(img, 0, 0, w, h, (x, y) => MathF.Abs(Paint.SdRoundBox(x, y, w / 2f, h / 2f, w / 2f - m, h / 2f - m, 2f)) - 1.2f, line);
        Paint.Fill(img, 0, 0, w, h, (x, y) => MathF.Max(Paint.SdArc(x, y, w / 2f, m, 22f, 0f, MathF.PI) - 1.2f, -(y - m)), line);
        Paint.Fill(img, 0, 0, w, h, (x, y) => MathF.Abs(Paint.SdRoundBox(x, y, w / 2f, h - m, 38f, 24f, 0f)) - 1.2f, line);
        Paint.Rect(img, w / 2f - 16f, h - m, 32f, 5f, new Color32(255, 255, 255, 235));
        for (int unit = 0; unit < 5; unit++)
        {
            var p = FormationManager.getPositionInFormation(formation, unit);
            // the pitch's y across the board, its x from the goal (bottom, x = −17) to halfway (top, x = 0)
            float px = w / 2f - p.Y / 10f * (w / 2f - m - 4f);
            float py = (h - m - 4f) - (p.X + 17f) / 17f * (h - 2f * m - 8f);
            Paint.Disc(img, px, py + 1.5f, 9f, new Color32(0, 0, 0, 90), 2f);
            Paint.Disc(img, px, py, 9f, Paint.White);
            Paint.Disc(img, px, py, 6.6f, unit == 0 ? Paint.Hex(0xF0A030) : Paint.Hex(0x2A73CF));
        }
        return img;
    });
}
