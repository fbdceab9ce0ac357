/*
 * Paints end-of-match pictures pixel by pixel from signed distance shapes, gradients and lines,
 * with no image assets. Picture creates a new image, picks the scene by number, and passes the
 * image to helpers that paint straight into it, backdrop first, so the order of calls decides what
 * covers what. The trophy is sized by a single height, which lets DrawGoldTrophy reuse it at other
 * sizes, while the robot and the balance use fixed pixel sizes around a centre. The shared state
 * is three read-only metal palettes. Y grows downward throughout.
 */
using Vector2 = System.Numerics.Vector2;

namespace TableFootball.Content;

/// <summary>The end-of-match pictures, and the trophy they share with the icons.</summary>
public static class ResultPictures
{
    /// <summary>
    /// Light, Mid and Dark are the stops MetalShader blends between. Edge is the flat outline
    /// colour, painted slightly larger beneath the shaded shape.
    /// </summary>
    readonly record struct Metal(Color32 Light, Color32 Mid, Color32 Dark, Color32 Edge);

    static readonly Metal Gold = new(Paint.Hex(0xFFF1B0), Paint.Hex(0xF7C531), Paint.Hex(0xB77B14), Paint.Hex(0x7A4C08));
    static readonly Metal Silver = new(Paint.Hex(0xF4F7FA), Paint.Hex(0xB9C1CA), Paint.Hex(0x78818C), Paint.Hex(0x474E57));
    static readonly Metal Steel = new(Paint.Hex(0xE8F4FF), Paint.Hex(0x9EC3E6), Paint.Hex(0x5B82AA), Paint.Hex(0x2F4D6E));

    /// <summary>
    /// End-of-match pictures, 256 × 160: 0 = the first side beat the computer, 1 = the computer won,
    /// 2 = player 1 won, 3 = player 2 won, 4 = draw. Other values give the draw picture.
    /// </summary>
    public static PixelImage Picture(int kind)
    {
        // The coordinates in the cases below are absolute pixels for this size, so changing w or h
        // stretches the backdrop but leaves the figures where they are.
        const int w = 256, h = 160;
        var img = new PixelImage(w, h);
        switch (kind)
        {
            case 0:
                Backdrop(img, Paint.Hex(0xFFC83D), true);
                // Confetti goes on before the trophy, so pieces that land in the middle end up
                // behind it.
                Confetti(img, 11, 22);
                DrawTrophy(img, 128f, 18f, 128f, Gold, true);
                break;
            case 1:
                Backdrop(img, Paint.Hex(0x7B8794), false);
                DrawTrophy(img, 80f, 26f, 112f, Silver, false);
                // Spans x 91 to 125 and so overlaps the right corner of the trophy's base, which
                // is why it follows the trophy.
                CrossBadge(img, 108f, 112f, 17f);
                DrawRobot(img, 180f, 80f);
                break;
            case 2:
            case 3:
                // Both player cases share one layout; this flag picks the badge colour, the
                // backdrop colour and the digit, which have to agree.
                bool one = kind == 2;
                var badge = one ? Paint.Hex(0x2F80ED) : Paint.Hex(0xEB3B3B);
                Backdrop(img, one ? Paint.Hex(0x5AA8FF) : Paint.Hex(0xFF6B5A), true);
                DrawTrophy(img, 112f, 18f, 128f, Gold, false);
                // The badge's left edge is at x = 142 and the trophy's right handle reaches about
                // 160, so the badge must be painted later to lie over the handle.
                DigitBadge(img, 172f, 108f, 30f, badge, one ? 1 : 2);
                break;
            default:
                Backdrop(img, Paint.Hex(0x3CC8B4), false);
                DrawBalance(img, 128f, 80f);
                break;
        }
        return img;
    }

    /// <summary>
    /// Computes an opacity for each pixel, then blends the single colour col through it. The glow
    /// is a Gaussian falloff, 0.6 in the middle and about 0.35 at d = 0.5, multiplied by a fade
    /// that brings it to nothing before the image border.
    /// </summary>
    static void Backdrop(PixelImage img, Color32 col, bool rays)
    {
        int w = img.Width, h = img.Height;
        float cx = w / 2f, cy = h / 2f;
        var alpha = Paint.SmoothField(w, h, 2, (x, y) =>
        {
            float dx = (x - cx) / cx, dy = (y - cy) / cy;
            float d = MathF.Sqrt(dx * dx + dy * dy);            // 1 at the middle of each edge
            // Full strength up to 0.55 and zero from 0.98, so the glow has no visible cut at the
            // border. The corners, where d is about 1.41, are empty too.
            float fade = 1f - Paint.SmoothStep(0.55f, 0.98f, MathF.Max(d, MathF.Max(MathF.Abs(dx), MathF.Abs(dy))));
            float a = 0.6f * MathF.Exp(-d * d * 2.2f);
            if (rays)
            {
                // The sine has nine peaks per turn, giving nine rays. The factor must stay a whole
                // number, or the pattern would break where Atan2 jumps from π to -π.
                float ray = Paint.SmoothStep(0.1f, 0.5f, MathF.Sin(MathF.Atan2(y - cy, x - cx) * 9f)) * 0.35f;
                // Holds the rays back near the centre, where they would all run together into a
                // point.
                a += ray * Paint.SmoothStep(0.05f, 0.25f, d);
            }
            return Math.Clamp(a * fade, 0f, 1f);
        });
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Paint.Blend(img, x, y, col, alpha[y * w + x]);
    }

    static void Confetti(PixelImage img, int seed, int count)
    {
        // A fixed seed repeats the same scatter on each call. Each piece draws its random values
        // in a set order, so adding, removing or moving a draw changes that piece and those after
        // it.
        var rnd = new System.Random(seed);
        Color32[] colours = { Paint.Hex(0xFF4F8B), Paint.Hex(0x3DD6F5), Paint.Hex(0xFFE14D), Paint.Hex(0x7CEB5A), Paint.Hex(0xB57BFF), Paint.White };
        for (int i = 0; i < count; i++)
        {
            float x = (float)rnd.NextDouble() * img.Width, y = (float)rnd.NextDouble() * img.Height;
            // Half a turn is enough for the strips, since a rectangle looks the same after 180
            // degrees.
            float ang = (float)rnd.NextDouble() * MathF.PI;
            float len = 3f + (float)rnd.NextDouble() * 4f;
            var col = colours[rnd.Next(colours.Length)];
            if (rnd.Next(3) == 0)
                Paint.Star(img, x, y, len * 1.2f, col, 5, 0.45f, ang);
            else
                Paint.Fill(img, x - len, y - len, x + len, y + len, (px, py) => Paint.SdRotatedBox(px, py, x, y, len, len * 0.45f, ang, 0.8f), col);
        }
    }

    /// <summary>Vertical band shading for a metal object centred on cx: a bright streak left of the middle.</summary>
    static Func<float, float, Color32> MetalShader(Metal m, float cx, float hw) => (x, y) =>
    {
        // Runs from -1 at the left edge to 1 at the right. The shade ignores y, so one shader
        // suits a part of any height, but hw should match the part's half width.
        float t = (x - cx) / hw;
        // Peaks at 1 where t = -0.3. The centre gets 0.7, between Mid and Light; the left edge
        // gets 0.3, and the right edge -0.3, which is fully Dark. Both branches give Mid at 0.55,
        // so they meet without a seam.
        float b = 1f - MathF.Abs(t + 0.3f);
        return b < 0.55f
            ? Color32.Lerp(m.Dark, m.Mid, Paint.SmoothStep(-0.3f, 0.55f, b))
            : Color32.Lerp(m.Mid, m.Light, Paint.SmoothStep(0.55f, 0.98f, b));
    };

    /// <summary>A trophy whose top edge is at <paramref name="top"/> and whose height is <paramref name="s"/>.</summary>
    /// <summary>The gold trophy of the winner's pictures, for the trophy icon.</summary>
    internal static void DrawGoldTrophy(PixelImage img, float cx, float top, float s, bool star) => DrawTrophy(img, cx, top, s, Gold, star);

    static void DrawTrophy(PixelImage img, float cx, float top, float s, Metal m, bool star)
    {
        // The vertical layout hangs from y0 in fractions of s: stem down to 0.64, plinth to 0.72,
        // wooden base to 0.9. With top = 18 and s = 128, y0 is 23.12 and the base ends at 138.32.
        float y0 = top + 0.04f * s;
        float bowlY = y0 + 0.05f * s, bowlRx = 0.27f * s, bowlRy = 0.36f * s;
        float handleR = 0.1f * s, handleT = 0.045f * s, handleY = y0 + 0.17f * s;
        // Starts 0.03 × s above the lowest point of the bowl, so the two overlap and no gap shows
        // at the joint.
        float stemTop = bowlY + bowlRy - 0.03f * s, stemBottom = y0 + 0.64f * s;
        float plinthTop = stemBottom, plinthBottom = y0 + 0.72f * s;
        float baseTop = plinthBottom, baseBottom = y0 + 0.9f * s;

        // Joins the metal parts into one distance function, where the smallest distance wins.
        // Outlining the union rather than each part keeps edge lines from crossing the joints.
        Func<float, float, float> metal = (x, y) =>
        {
            float rim = Paint.SdRoundBox(x, y, cx, y0 + 0.025f * s, 0.31f * s, 0.03f * s, 0.02f * s);
            // The larger of the two distances keeps just the overlap: the part of the ellipse
            // below bowlY, which makes an open cup.
            float bowl = MathF.Max(Paint.SdEllipse(x, y, cx, bowlY, bowlRx, bowlRy), bowlY - y);
            // Subtracting half of handleT thickens the arc's line into a band of that width.
            float hl = Paint.SdArc(x, y, cx - bowlRx + 0.02f * s, handleY, handleR, MathF.PI / 2f, MathF.PI) - handleT / 2f;
            float hr = Paint.SdArc(x, y, cx + bowlRx - 0.02f * s, handleY, handleR, -MathF.PI / 2f, MathF.PI) - handleT / 2f;
            float stem = Paint.SdRoundBox(x, y, cx, (stemTop + stemBottom) / 2f, 0.035f * s, (stemBottom - stemTop) / 2f, 0f);
            float knot = Paint.SdEllipse(x, y, cx, stemTop + 0.07f * s, 0.07f * s, 0.035f * s);
            float plinth = Paint.SdRoundBox(x, y, cx, (plinthTop + plinthBottom) / 2f, 0.16f * s, (plinthBottom - plinthTop) / 2f, 0.015f * s);
            return MathF.Min(MathF.Min(MathF.Min(rim, bowl), MathF.Min(hl, hr)), MathF.Min(MathF.Min(stem, knot), plinth));
        };
        // The handles reach 0.3725 × s from cx, so 0.45 × s leaves room for the outline.
        float x0 = cx - 0.45f * s, x1 = cx + 0.45f * s;

        // shadow on the ground
        Paint.Fill(img, x0, baseBottom - 8f, x1, baseBottom + 10f, (x, y) => Paint.SdEllipse(x, y, cx, baseBottom + 1f, 0.32f * s, 0.04f * s),
            new Color32(0, 0, 0, 70), 6f);
        // wooden base with a small golden plate
        float baseHw = 0.24f * s;
        Paint.RoundRect(img, cx - baseHw - 1.5f, baseTop - 1.5f, 2f * baseHw + 3f, baseBottom - baseTop + 3f, 0.03f * s + 1.5f, Paint.Hex(0x2E1A0C));
        Paint.RoundRect(img, cx - baseHw, baseTop, 2f * baseHw, baseBottom - baseTop, 0.03f * s,
            (x, y) => Color32.Lerp(Paint.Hex(0x8A5530), Paint.Hex(0x5A331A), (y - baseTop) / (baseBottom - baseTop)));
        Paint.RoundRect(img, cx - 0.12f * s, baseTop + 0.05f * s, 0.24f * s, 0.08f * s, 0.01f * s, MetalShader(m, cx, 0.12f * s));

        // Subtracting 1.6 grows the shape by 1.6 pixels for the edge colour; the shaded metal then
        // covers all but that rim. The width is in pixels, so it looks heavier on a small trophy.
        Paint.Fill(img, x0, top - 2f, x1, plinthBottom + 2f, (x, y) => metal(x, y) - 1.6f, m.Edge);
        Paint.Fill(img, x0, top - 2f, x1, plinthBottom + 2f, metal, MetalShader(m, cx, 0.3f * s));
        // highlight streak on the bowl
        Paint.Fill(img, cx - 0.2f * s, bowlY, cx, bowlY + 0.3f * s, (x, y) => Paint.SdEllipse(x, y, cx - 0.14f * s, bowlY + 0.13f * s, 0.028f * s, 0.1f * s),
            new Color32(255, 255, 255, 150), 1.5f);
        if (star)
        {
            float sy = bowlY + 0.14f * s;
            // A faded copy, slightly right and one pixel lower, goes under the star to lift it off
            // the bowl.
            Paint.Star(img, cx + 0.01f * s, sy + 1f, 0.11f * s, Paint.Fade(m.Edge, 0.6f));
            Paint.Star(img, cx, sy, 0.11f * s, Paint.Hex(0xFFFCEB));
        }
    }

    static void CrossBadge(PixelImage img, float cx, float cy, float r)
    {
        Paint.Disc(img, cx, cy + 1.5f, r + 1f, new Color32(0, 0, 0, 80), 3f);
        Paint.Disc(img, cx, cy, r, Paint.White);
        Paint.Disc(img, cx, cy, r - 2.5f, Paint.Hex(0xE53935));
        // With r = 17, k is 7.14, so the strokes end about 10.1 from the centre, inside the red
        // disc of radius 14.5.
        float k = r * 0.42f, t = r * 0.28f;
        Paint.Line(img, new Vector2(cx - k, cy - k), new Vector2(cx + k, cy + k), t, Paint.White);
        Paint.Line(img, new Vector2(cx - k, cy + k), new Vector2(cx + k, cy - k), t, Paint.White);
    }

    static void DigitBadge(PixelImage img, float cx, float cy, float r, Color32 col, int digit)
    {
        Paint.Disc(img, cx + 1f, cy + 2.5f, r + 1f, new Color32(0, 0, 0, 90), 4f);
        Paint.Disc(img, cx, cy, r, Paint.White);
        // The radius r - 3 leaves a white ring of 3 pixels from the disc beneath. The gradient
        // runs from lighter at the top to darker at the bottom.
        Paint.Fill(img, cx - r, cy - r, cx + r, cy + r, (x, y) => Paint.SdCircle(x, y, cx, cy, r - 3f),
            (x, y) => Color32.Lerp(Paint.Lighten(col, 0.25f), Paint.Darken(col, 0.15f), (y - cy + r) / (2f * r)));
        Digit(img, digit, cx, cy, r * 1.1f, r * 0.2f, Paint.White);
    }

    /// <summary>A seven-segment digit (0–9) of the given height, centred on (cx, cy).</summary>
    static void Digit(PixelImage img, int digit, float cx, float cy, float height, float thick, Color32 col)
    {
        // segments a b c d e f g
        int[] masks = { 0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F };
        // Bit 0 is segment a and bit 6 is g, the same order as segs below. For example, 2 gives
        // 0x5B, bits 0, 1, 3, 4 and 6, so a, b, d, e and g are lit. Digits outside 0 to 9 are
        // clamped to the nearest end.
        int mask = masks[Math.Clamp(digit, 0, 9)];
        // The gap shortens both ends of a segment, so neighbours do not pile up at the corners.
        float hw = height * 0.28f, hh = height * 0.5f, gap = thick * 0.35f;
        // A 1 lights just the two right-hand segments, so it is moved left to look centred. This
        // must happen before l and r are derived from cx.
        if (digit == 1) cx -= hw * 0.25f;
        float l = cx - hw, r = cx + hw, t = cy - hh, b = cy + hh;
        var segs = new (Vector2, Vector2)[]
        {
            (new(l + gap, t), new(r - gap, t)),
            (new(r, t + gap), new(r, cy - gap)),
            (new(r, cy + gap), new(r, b - gap)),
            (new(l + gap, b), new(r - gap, b)),
            (new(l, cy + gap), new(l, b - gap)),
            (new(l, t + gap), new(l, cy - gap)),
            (new(l + gap, cy), new(r - gap, cy)),
        };
        var shadow = new Color32(0, 0, 0, 70);
        // The whole shadow is laid down before any segment, so no segment's shadow darkens its
        // neighbour.
        for (int pass = 0; pass < 2; pass++)
        {
            float off = pass == 0 ? 1.5f : 0f;
            var c = pass == 0 ? shadow : col;
            for (int i = 0; i < 7; i++)
                if ((mask >> i & 1) != 0)
                    Paint.Line(img, segs[i].Item1 + new Vector2(off, off), segs[i].Item2 + new Vector2(off, off), thick, c);
            if (digit == 1) // a small flag at the top so it reads as "1"
                Paint.Line(img, new Vector2(r - hw * 0.9f + off, t + hh * 0.35f + off), new Vector2(r + off, t + off), thick, c);
        }
    }

    /// <summary>
    /// Painted back to front around the monitor's centre: the antenna and stand come first so that
    /// the monitor hides their inner ends, and the face and glare go on top of the screen.
    /// </summary>
    static void DrawRobot(PixelImage img, float cx, float cy)
    {
        var frame = Paint.Hex(0x4A5568);
        var edge = Paint.Hex(0x1F2630);
        float hw = 44f, hh = 34f;
        // antenna
        Paint.Line(img, new Vector2(cx, cy - hh - 14f), new Vector2(cx, cy - hh), 4f, edge);
        Paint.Disc(img, cx, cy - hh - 15f, 6f, edge);
        Paint.Disc(img, cx, cy - hh - 15f, 4.5f, Paint.Hex(0xFF5A4F));
        // stand
        Paint.Polygon(img, new[] { new Vector2(cx - 10f, cy + hh - 2f), new Vector2(cx + 10f, cy + hh - 2f), new Vector2(cx + 15f, cy + hh + 14f), new Vector2(cx - 15f, cy + hh + 14f) }, edge);
        Paint.RoundRect(img, cx - 30f, cy + hh + 11f, 60f, 9f, 4.5f, frame);
        // monitor
        Paint.RoundRect(img, cx - hw - 2f, cy - hh - 2f, 2f * hw + 4f, 2f * hh + 4f, 14f, edge);
        Paint.RoundRect(img, cx - hw, cy - hh, 2f * hw, 2f * hh, 12f, (x, y) => Color32.Lerp(Paint.Hex(0x6B7A90), frame, (y - cy + hh) / (2f * hh)));
        // The screen is inset by 7 pixels but its gradient is measured over the full monitor
        // height, so it uses roughly the range 0.1 to 0.9.
        Paint.RoundRect(img, cx - hw + 7f, cy - hh + 7f, 2f * hw - 14f, 2f * hh - 14f, 7f,
            (x, y) => Color32.Lerp(Paint.Hex(0x22324A), Paint.Hex(0x0E1522), (y - cy + hh) / (2f * hh)));
        var eye = Paint.Hex(0x58E1FF);
        Paint.Glow(img, cx - 15f, cy - 6f, 11f, Paint.Fade(eye, 0.5f));
        Paint.Glow(img, cx + 15f, cy - 6f, 11f, Paint.Fade(eye, 0.5f));
        Paint.Disc(img, cx - 15f, cy - 6f, 6f, eye);
        Paint.Disc(img, cx + 15f, cy - 6f, 6f, eye);
        Paint.Arc(img, cx, cy, 13f, 3.5f, MathF.PI * 0.2f, MathF.PI * 0.6f, eye);
        // glare on the glass
        Paint.Polygon(img, new[] { new Vector2(cx - hw + 9f, cy - hh + 9f), new Vector2(cx - hw + 30f, cy - hh + 9f), new Vector2(cx - hw + 9f, cy + 4f) },
            new Color32(255, 255, 255, 35));
    }

    /// <summary>
    /// Shows a level beam with both pans at the same height, standing for a draw. Most metal parts
    /// are painted twice, first in the edge colour and then about 1.5 pixels smaller in metal,
    /// which leaves an outline.
    /// </summary>
    static void DrawBalance(PixelImage img, float cx, float cy)
    {
        var m = Steel;
        var edge = m.Edge;
        float beamY = cy - 40f, armX = 70f, panY = cy + 14f;
        // base and pillar
        Paint.Fill(img, cx - 60f, cy + 50f, cx + 60f, cy + 70f, (x, y) => Paint.SdEllipse(x, y, cx, cy + 60f, 50f, 6f), new Color32(0, 0, 0, 60), 6f);
        Paint.RoundRect(img, cx - 36f, cy + 44f, 72f, 16f, 6f, edge);
        Paint.RoundRect(img, cx - 34.5f, cy + 45.5f, 69f, 13f, 5f, MetalShader(m, cx, 34f));
        Paint.RoundRect(img, cx - 7f, beamY, 14f, cy + 46f - beamY, 3f, edge);
        Paint.RoundRect(img, cx - 5.5f, beamY + 1f, 11f, cy + 45f - beamY, 2f, MetalShader(m, cx, 6f));
        // beam
        Paint.RoundRect(img, cx - armX - 2f, beamY - 5f, 2f * armX + 4f, 10f, 5f, edge);
        // Shaded from top to bottom here, because MetalShader varies only across x and would put a
        // single streak on the long beam.
        Paint.RoundRect(img, cx - armX, beamY - 3.5f, 2f * armX, 7f, 3.5f, (x, y) => Color32.Lerp(m.Light, m.Dark, (y - beamY + 3.5f) / 7f));
        Paint.Disc(img, cx, beamY - 6f, 9f, edge);
        // The shader is called once, so the knob gets one flat colour. At cx - 2, t is about
        // -0.27, close to the peak, which gives nearly Light.
        Paint.Disc(img, cx, beamY - 6f, 7.5f, MetalShader(m, cx, 7.5f)(cx - 2f, beamY));
        // pans with their cords
        foreach (float side in new[] { -1f, 1f })
        {
            float px = cx + side * armX;
            Paint.Line(img, new Vector2(px, beamY), new Vector2(px - 24f, panY), 2.2f, edge);
            Paint.Line(img, new Vector2(px, beamY), new Vector2(px + 24f, panY), 2.2f, edge);
            Paint.Disc(img, px, beamY, 4f, edge);
            // Keeps the lower half of the ellipse, as for the trophy's bowl, giving a dish with a
            // flat top at panY.
            Func<float, float, float> pan = (x, y) => MathF.Max(Paint.SdEllipse(x, y, px, panY, 30f, 15f), panY - y);
            Paint.Fill(img, px - 32f, panY - 2f, px + 32f, panY + 17f, (x, y) => pan(x, y) - 1.5f, edge);
            Paint.Fill(img, px - 32f, panY - 2f, px + 32f, panY + 17f, pan, MetalShader(m, px, 30f));
            // The rim comes last to cover the flat cut of the dish and the lower ends of the
            // cords.
            Paint.RoundRect(img, px - 31f, panY - 2.5f, 62f, 5f, 2.5f, edge);
            Paint.RoundRect(img, px - 29.5f, panY - 1.5f, 59f, 3f, 1.5f, m.Light);
        }
        // an equals badge on the pillar
        float by = cy + 16f;
        Paint.Disc(img, cx, by + 1.5f, 17f, new Color32(0, 0, 0, 70), 3f);
        Paint.Disc(img, cx, by, 16f, Paint.White);
        Paint.Disc(img, cx, by, 13.5f, Paint.Hex(0x14A38F));
        // The two bars sit from 2 to 6.5 pixels above and below by, so the equals sign is centred
        // on the badge.
        Paint.RoundRect(img, cx - 8f, by - 6.5f, 16f, 4.5f, 2f, Paint.White);
        Paint.RoundRect(img, cx - 8f, by + 2f, 16f, 4.5f, 2f, Paint.White);
    }
}
