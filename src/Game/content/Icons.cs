/*
 * Paints the interface's small pictures, each into a new image of fixed size with coordinates
 * written in its own pixels. Layers go from back to front: soft shadow, dark edge, shaded body,
 * then highlights, so reordering calls hides parts. Most shapes are distance functions, below zero
 * inside: subtracting a number grows a shape, Min joins two, Max keeps their overlap. The methods
 * share no state and give the same picture on each call, which Art relies on when it caches them
 * as textures.
 */
using Vector2 = System.Numerics.Vector2;

namespace TableFootball.Content;

/// <summary>The small pictures of the interface: the goal banner, coin, trophy, gift, lock, tick, pause and share.</summary>
public static class Icons
{
    /// <summary>A wide, bright celebratory banner with stars and confetti; the caption is written over it. 512 × 128.</summary>
    public static PixelImage GoalBanner()
    {
        const int w = 512, h = 128;
        var img = new PixelImage(w, h);
        const float bx0 = 16f, by0 = 14f, bx1 = 496f, by1 = 114f, rad = 22f;
        // The centre of the image is also the centre of the body, (16 + 496) / 2 = 256 and (14 +
        // 114) / 2 = 64. Uneven margins would need their own centre here.
        float cx = w / 2f, cy = h / 2f, hw = (bx1 - bx0) / 2f, hh = (by1 - by0) / 2f;
        // Kept as a function because the shadow, the fill and the white outline all follow this
        // one shape.
        Func<float, float, float> body = (x, y) => Paint.SdRoundBox(x, y, cx, cy, hw, hh, rad);
        // drop shadow
        Paint.Fill(img, 0, 0, w, h, (x, y) => body(x - 2f, y - 5f), new Color32(0, 0, 0, 90), 7f);
        var left = Paint.Hex(0xFF3D7F);
        var mid = Paint.Hex(0xFF9A1F);
        Paint.Fill(img, 0, 0, w, h, body, (x, y) =>
        {
            // Runs from 0 at the middle to 1 at either end, so the colours mirror about the
            // centre.
            float t = MathF.Abs(x - cx) / hw;
            var c = Color32.Lerp(mid, left, Paint.SmoothStep(0.1f, 1f, t));
            // sunburst from the centre
            float ang = MathF.Atan2((y - cy) * 2.5f, x - cx);
            // Fourteen rays go round a full turn. The factor has to be a whole number, or a seam
            // would show on the left, where the angle jumps from pi to -pi.
            float ray = Paint.SmoothStep(0.2f, 0.6f, MathF.Sin(ang * 14f)) * 0.12f;
            c = Paint.Lighten(c, ray);
            // gloss at the top, a little shade at the bottom
            float v = (y - by0) / (by1 - by0);
            // The gloss fades from 0.22 at the top edge to nothing at 45% of the height, and the
            // shade starts at 55%, so the two do not meet.
            c = v < 0.45f ? Paint.Lighten(c, 0.22f * (1f - v / 0.45f)) : Paint.Darken(c, 0.18f * Paint.SmoothStep(0.55f, 1f, v));
            return c;
        });
        // Abs(d + 3) - 2 is a line centred 3 pixels inside the edge and reaching 2 to each side,
        // so it covers the strip from 1 to 5 pixels in.
        Paint.Fill(img, 0, 0, w, h, (x, y) => MathF.Abs(body(x, y) + 3f) - 2f, new Color32(255, 255, 255, 230));

        // The fixed seed gives the same confetti on each run, as a cached picture needs. One more
        // or one fewer random draw in the loop moves all the pieces after it.
        var rnd = new System.Random(2024);
        Color32[] colours = { Paint.Hex(0xFFF176), Paint.Hex(0x3DD6F5), Paint.White, Paint.Hex(0x7CEB5A), Paint.Hex(0xB57BFF), Paint.Hex(0xFFD0E0) };
        for (int i = 0; i < 70; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = 4f + (float)rnd.NextDouble() * (h - 8f);
            // keep the middle, where the caption goes, fairly clear
            float fromMid = MathF.Abs(x - cx) / cx;
            // The middle runs from about x = 141 to 371, and roughly three in four pieces there
            // are dropped. The second draw is taken only for pieces in that range.
            if (fromMid < 0.45f && rnd.NextDouble() > 0.25) continue;
            float ang = (float)rnd.NextDouble() * MathF.PI;
            float len = 2.5f + (float)rnd.NextDouble() * 3.5f;
            var col = colours[rnd.Next(colours.Length)];
            Paint.Fill(img, x - len, y - len, x + len, y + len, (px, py) => Paint.SdRotatedBox(px, py, x, y, len, len * 0.42f, ang, 0.7f), col);
        }
        float[] starX = { 52f, 96f, 70f, 460f, 416f, 442f, 150f, 362f };
        float[] starY = { 40f, 86f, 96f, 42f, 88f, 98f, 30f, 30f };
        float[] starR = { 14f, 10f, 7f, 14f, 10f, 7f, 7f, 7f };
        // The three arrays are read side by side and must have equal lengths. Each star is turned
        // 0.3 radians more than the one before, and its shadow takes the same turn so that the two
        // match.
        for (int i = 0; i < starX.Length; i++)
        {
            Paint.Star(img, starX[i] + 1f, starY[i] + 2f, starR[i], new Color32(120, 30, 0, 80), 5, 0.45f, -MathF.PI / 2f + i * 0.3f);
            Paint.Star(img, starX[i], starY[i], starR[i], i % 3 == 2 ? Paint.White : Paint.Hex(0xFFF176), 5, 0.45f, -MathF.PI / 2f + i * 0.3f);
        }
        return img;
    }

    /// <summary>A gold coin icon. 64 × 64.</summary>
    public static PixelImage Coin()
    {
        var img = new PixelImage(64, 64);
        const float c = 32f, r = 29f;
        Paint.Disc(img, c, c + 2f, r, new Color32(0, 0, 0, 70), 3f);
        Paint.Disc(img, c, c, r, Paint.Hex(0x8A5A06));
        // The radius is 1.5 less than the brown disc's, which leaves that much of it as a rim. The
        // gradient divides by 58, the coin's full height from y = 3 to 61.
        Paint.Fill(img, 0, 0, 64, 64, (x, y) => Paint.SdCircle(x, y, c, c, r - 1.5f),
            (x, y) => Color32.Lerp(Paint.Hex(0xF5B82E), Paint.Hex(0xC7850F), (y - 3f) / 58f));
        Paint.Fill(img, 0, 0, 64, 64, (x, y) => Paint.SdCircle(x, y, c, c, r - 6f),
            (x, y) => Color32.Lerp(Paint.Hex(0xFFE37A), Paint.Hex(0xF2A81D), (y - 8f) / 48f));
        // A light ring just below a dark one of the same size makes the circle look pressed into
        // the metal.
        Paint.Ring(img, c, c + 0.6f, r - 9.5f, 1.5f, new Color32(255, 255, 255, 120));
        Paint.Ring(img, c, c - 0.6f, r - 9.5f, 1.5f, new Color32(160, 100, 0, 150));
        Paint.Star(img, c + 0.8f, c + 2f, 12f, Paint.Hex(0xC7850F));
        Paint.Star(img, c, c + 0.8f, 12f, Paint.Hex(0xFFF6C8));
        // The shine is the overlap of the coin and a circle centred high at (38, 6), and the fill
        // box ends it at y = 30.
        Paint.Fill(img, 0, 0, 64, 30, (x, y) => MathF.Max(Paint.SdCircle(x, y, c, c, r - 2f), Paint.SdCircle(x, y, c + 6f, c - 26f, 30f)),
            new Color32(255, 255, 255, 70));
        return img;
    }

    /// <summary>A golden trophy icon. 128 × 128.</summary>
    public static PixelImage Trophy()
    {
        var img = new PixelImage(128, 128);
        // The cup is painted by ResultPictures, so a change to the drawing there changes this icon
        // as well.
        ResultPictures.DrawGoldTrophy(img, 64f, 6f, 118f, true);
        return img;
    }

    /// <summary>A wrapped gift box icon. 64 × 64.</summary>
    public static PixelImage Gift()
    {
        var img = new PixelImage(64, 64);
        var ribbon = Paint.Hex(0xFFD23F);
        var ribbonDark = Paint.Hex(0xD9A514);
        var edge = Paint.Hex(0x7A1420);
        // bow loops
        Func<float, float, float> loops = (x, y) => MathF.Min(
            Paint.SdRotatedBox(x, y, 22f, 15f, 10f, 5.5f, 0.5f, 5f),
            Paint.SdRotatedBox(x, y, 42f, 15f, 10f, 5.5f, -0.5f, 5f));
        // The same loops grown by 1.5 pixels go down first; the ribbon colour over them leaves
        // that margin as an outline. The bow comes before the box so that the lid covers its lower
        // edge.
        Paint.Fill(img, 8, 4, 56, 26, (x, y) => loops(x, y) - 1.5f, edge);
        Paint.Fill(img, 8, 4, 56, 26, loops, (x, y) => Color32.Lerp(ribbon, ribbonDark, (y - 8f) / 14f));
        // Small dark strips at the centre and slant of each loop make the loops look hollow.
        Paint.Fill(img, 8, 4, 56, 26, (x, y) => Paint.SdRotatedBox(x, y, 22f, 15f, 5f, 1.5f, 0.5f, 1f), Paint.Fade(ribbonDark, 0.8f));
        Paint.Fill(img, 8, 4, 56, 26, (x, y) => Paint.SdRotatedBox(x, y, 42f, 15f, 5f, 1.5f, -0.5f, 1f), Paint.Fade(ribbonDark, 0.8f));
        // box body and lid
        Paint.RoundRect(img, 9.5f, 27.5f, 45f, 32f, 4.5f, edge);
        // Lies 1.5 pixels inside the edge rectangle on all sides. The gradient's 29 and 29 are
        // this rectangle's top and height, so they have to change with it.
        Paint.RoundRect(img, 11f, 29f, 42f, 29f, 3.5f, (x, y) => Color32.Lerp(Paint.Hex(0xF0505E), Paint.Hex(0xC72638), (y - 29f) / 29f));
        Paint.RoundRect(img, 6.5f, 20.5f, 51f, 12f, 4f, edge);
        Paint.RoundRect(img, 8f, 22f, 48f, 9f, 3f, (x, y) => Color32.Lerp(Paint.Hex(0xFF6A78), Paint.Hex(0xE03444), (y - 22f) / 9f));
        // ribbon bands
        Paint.Rect(img, 28f, 22f, 8f, 36f, ribbon);
        // The lid ends at y = 31, so this strip reads as the lid's shadow on the ribbon.
        Paint.Rect(img, 28f, 31f, 8f, 2f, ribbonDark);
        Paint.Rect(img, 34f, 22f, 2f, 36f, ribbonDark);
        // The knot is painted last of the bow, over the place where the loops and the band meet.
        Paint.Disc(img, 32f, 18f, 5.5f, edge);
        Paint.Disc(img, 32f, 18f, 4f, ribbon);
        Paint.RoundRect(img, 10f, 23f, 16f, 2.5f, 1.2f, new Color32(255, 255, 255, 110));
        return img;
    }

    /// <summary>A padlock icon. 48 × 48.</summary>
    public static PixelImage Lock()
    {
        var img = new PixelImage(48, 48);
        var edge = Paint.Hex(0x3B2A0A);
        // The arc runs from (14.5, 17) over the top to (33.5, 17), exactly where the two legs
        // begin. Taking 2.6 from the joined distance turns the thin line into a bar 5.2 pixels
        // wide.
        Func<float, float, float> shackle = (x, y) => MathF.Min(
            Paint.SdArc(x, y, 24f, 17f, 9.5f, MathF.PI, MathF.PI),
            MathF.Min(Paint.SdSegment(x, y, new Vector2(14.5f, 17f), new Vector2(14.5f, 24f)), Paint.SdSegment(x, y, new Vector2(33.5f, 17f), new Vector2(33.5f, 24f)))) - 2.6f;
        Paint.Fill(img, 8, 2, 40, 26, (x, y) => shackle(x, y) - 1.3f, Paint.Hex(0x3E454E));
        Paint.Fill(img, 8, 2, 40, 26, shackle, (x, y) => Color32.Lerp(Paint.Hex(0xF1F4F7), Paint.Hex(0x9AA3AD), Paint.SmoothStep(8f, 26f, y)));
        // Painted after the shackle because the legs run down to y = 24, below the body's top at
        // 20, and the body has to hide their ends.
        Paint.RoundRect(img, 7f, 20f, 34f, 25f, 6f, edge);
        Paint.RoundRect(img, 8.5f, 21.5f, 31f, 22f, 5f, (x, y) => Color32.Lerp(Paint.Hex(0xFFD75A), Paint.Hex(0xD99A1B), (y - 21f) / 22f));
        Paint.RoundRect(img, 11f, 23f, 26f, 3f, 1.5f, new Color32(255, 255, 255, 110));
        Paint.Disc(img, 24f, 30.5f, 3.6f, Paint.Hex(0x4A3208));
        // The slot starts inside the round hole and widens from 3.4 to 5.2 pixels, so the two read
        // as one keyhole.
        Paint.Polygon(img, new[] { new Vector2(22.3f, 31f), new Vector2(25.7f, 31f), new Vector2(26.6f, 38.5f), new Vector2(21.4f, 38.5f) }, Paint.Hex(0x4A3208));
        return img;
    }

    /// <summary>A check mark on a green badge. 64 × 64.</summary>
    public static PixelImage Tick()
    {
        var img = new PixelImage(64, 64);
        const float c = 32f, r = 28f;
        Paint.Disc(img, c, c + 2f, r, new Color32(0, 0, 0, 70), 3f);
        Paint.Disc(img, c, c, r, Paint.Hex(0x15803D));
        Paint.Fill(img, 0, 0, 64, 64, (x, y) => Paint.SdCircle(x, y, c, c, r - 2f),
            (x, y) => Color32.Lerp(Paint.Hex(0x4ADE80), Paint.Hex(0x1FA653), (y - 6f) / 52f));
        var tick = new[] { new Vector2(18f, 33f), new Vector2(28f, 43f), new Vector2(46f, 23f) };
        // The shadow is a moved copy, since the unmoved points are needed for the white stroke
        // that follows.
        Paint.Polyline(img, Shift(tick, 0f, 2f), 8f, new Color32(0, 60, 20, 90), 2f);
        Paint.Polyline(img, tick, 8f, Paint.White);
        return img;
    }

    /// <summary>A pause icon: two white bars with a soft shadow. 64 × 64.</summary>
    public static PixelImage Pause()
    {
        var img = new PixelImage(64, 64);
        var shadow = new Color32(0, 0, 0, 90);
        Paint.RoundRect(img, 17f, 15f, 11f, 37f, 4f, shadow, 3f);
        Paint.RoundRect(img, 36f, 15f, 11f, 37f, 4f, shadow, 3f);
        // The bars span 17 to 28 and 36 to 47, equally far from the centre at 32, and lie 2 pixels
        // above their shadows.
        Paint.RoundRect(img, 17f, 13f, 11f, 37f, 4f, Paint.White);
        Paint.RoundRect(img, 36f, 13f, 11f, 37f, 4f, Paint.White);
        return img;
    }

    /// <summary>A share icon: three linked nodes. 64 × 64.</summary>
    public static PixelImage Share()
    {
        var img = new PixelImage(64, 64);
        var a = new Vector2(44f, 16f);
        var b = new Vector2(19f, 32f);
        var d = new Vector2(44f, 48f);
        // The first pass paints the shadows and the second the white shapes. Doing both for one
        // node at a time would drop the shadow of a later part on a white one already painted.
        for (int pass = 0; pass < 2; pass++)
        {
            var off = pass == 0 ? new Vector2(0f, 2f) : Vector2.Zero;
            var col = pass == 0 ? new Color32(0, 0, 0, 80) : Paint.White;
            float feather = pass == 0 ? 3f : 1f;
            Paint.Line(img, a + off, b + off, 4.5f, col, feather);
            Paint.Line(img, d + off, b + off, 4.5f, col, feather);
            Paint.Disc(img, a.X + off.X, a.Y + off.Y, 8f, col, feather);
            Paint.Disc(img, b.X + off.X, b.Y + off.Y, 8f, col, feather);
            Paint.Disc(img, d.X + off.X, d.Y + off.Y, 8f, col, feather);
        }
        return img;
    }

    static Vector2[] Shift(Vector2[] pts, float dx, float dy)
    {
        // Fills a new array and leaves the caller's points as they were.
        var r = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) r[i] = pts[i] + new Vector2(dx, dy);
        return r;
    }
}
