using TableFootball.Content;

namespace TableFootball.Adverts;

/// <summary>The stand-in's pictures.</summary>
static class AdvertPictures
{
    /// <summary>A placeholder for an advert's picture: soft diagonal stripes in a rounded frame. 320 × 92.</summary>
    public static Texture Creative => Art.Tex("advert-creative", () =>
    {
        var img = new PixelImage(320, 92);
        Paint.RoundRect(img, 0f, 0f, 320f, 92f, 10f, (x, y) =>
            ((int)((x + y) / 14f) % 2 == 0) ? Paint.Hex(0xFFF4C2) : Paint.Hex(0xF7E39A));
        Paint.Fill(img, 0, 0, 320, 92, (x, y) => MathF.Abs(Paint.SdRoundBox(x, y, 160f, 46f, 160f, 46f, 10f) + 2f) - 1.5f, Paint.Hex(0xB08A1E));
        return img;
    });

    /// <summary>A pale strip with a dashed border and an "AD" corner mark. 320 × 50.</summary>
    public static Texture Banner => Art.Tex("advert-banner", () =>
    {
        var img = new PixelImage(320, 50);
        Paint.RoundRect(img, 0f, 0f, 320f, 50f, 6f, (x, y) => Color32.Lerp(Paint.Hex(0xFFF4C2), Paint.Hex(0xF5D76E), y / 50f));
        for (int x = 6; x < 314; x += 12)
        {
            Paint.Rect(img, x, 3f, 7f, 2f, Paint.Hex(0xB08A1E));
            Paint.Rect(img, x, 45f, 7f, 2f, Paint.Hex(0xB08A1E));
        }
        Paint.RoundRect(img, 6f, 13f, 30f, 24f, 4f, Paint.Hex(0x2B2F36));
        // "AD": two letters drawn as strokes
        var ink = Paint.Hex(0xFFF4C2);
        Paint.Line(img, new System.Numerics.Vector2(10f, 33f), new System.Numerics.Vector2(15f, 17f), 2.4f, ink);
        Paint.Line(img, new System.Numerics.Vector2(15f, 17f), new System.Numerics.Vector2(20f, 33f), 2.4f, ink);
        Paint.Line(img, new System.Numerics.Vector2(12f, 27f), new System.Numerics.Vector2(18f, 27f), 2f, ink);
        Paint.Line(img, new System.Numerics.Vector2(23f, 17f), new System.Numerics.Vector2(23f, 33f), 2.4f, ink);
        Paint.Arc(img, 24f, 25f, 7.5f, 2.4f, -MathF.PI / 2f, MathF.PI, ink);
        return img;
    });
}
