/*
 * Paints the share button back to front, shadow, dark disc, gradient face, then glyph, so each
 * later layer covers the earlier ones and their order matters.
 */
using TableFootball.Content;

namespace TableFootball.Adverts;

/// <summary>The share button's picture.</summary>
static class SharePictures
{
    /// <summary>A round blue button carrying the share glyph. 96 × 96.</summary>
    public static Texture Button => Art.Tex("share-button", () =>
    {
        var img = new PixelImage(96, 96);
        Content.Paint.Disc(img, 48f, 50f, 45f, new Color32(0, 0, 0, 80), 4f);
        Content.Paint.Disc(img, 48f, 48f, 45f, Content.Paint.Hex(0x1D4F91));
        // Radius 42 inside the disc's 45 leaves a 3-pixel dark rim; the blend runs along y,
        // half-way at y = 48.
        Content.Paint.Fill(img, 0, 0, 96, 96, (x, y) => Content.Paint.SdCircle(x, y, 48f, 48f, 42f),
            (x, y) => Color32.Lerp(Content.Paint.Hex(0x5AA2F0), Content.Paint.Hex(0x2A73CF), y / 96f));
        var glyph = Content.Icons.Share();
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                var p = glyph[x, y];
                // The offset (96 - 64) / 2 = 16 centres the glyph, which lands on pixels 16 to 79.
                if (p.a > 0) Content.Paint.Blend(img, x + 16, y + 16, p);
            }
        return img;
    });
}
