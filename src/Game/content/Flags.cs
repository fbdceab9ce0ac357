/*
 * Paints the flags of the game's 21 teams from plain shapes and gives the teams' names in two
 * languages. Flag makes a picture and hands it to Draw, which wraps the target rectangle in a
 * Frame and picks a painter by team index. Painters work from back to front, field first and
 * emblem last, so the order of calls within them decides what stays visible. Nothing is kept
 * between calls; Art holds the finished textures. The two name lists and the switch in Draw must
 * agree on what an index means.
 */
using Vector2 = System.Numerics.Vector2;

namespace TableFootball.Content;

/// <summary>The 21 teams: their flags and names. Team indices are fixed; names and flags share the order.</summary>
public static class Flags
{
    /// <summary>
    /// Art builds its flag lists from this number and the name lookups use it as their bound, so a
    /// new team needs a higher count, a name at the end of both lists and a case in Draw.
    /// </summary>
    public const int Count = 21;
    public const int Width = 120;
    public const int Height = 80;

    /// <summary>
    /// The position in the list is the team index, so moving an entry here without moving the
    /// Arabic name and the case in Draw would put a name beside another team's flag.
    /// </summary>
    static readonly ImmutableArray<string> English =
    [
        "Brazil", "Argentina", "Germany", "France", "Italy", "Spain", "England",
        "Netherlands", "Portugal", "Japan", "Egypt", "Saudi Arabia", "Morocco", "Algeria",
        "Tunisia", "Nigeria", "Sweden", "Belgium", "USA", "Qatar", "Jordan",
    ];

    static readonly ImmutableArray<string> Arabic =
    [
        "البرازيل", "الأرجنتين", "ألمانيا", "فرنسا", "إيطاليا", "إسبانيا", "إنجلترا",
        "هولندا", "البرتغال", "اليابان", "مصر", "السعودية", "المغرب", "الجزائر",
        "تونس", "نيجيريا", "السويد", "بلجيكا", "أمريكا", "قطر", "الأردن",
    ];

    /// <summary>
    /// The cast to uint turns a negative index into a huge number, -1 into 4294967295, so one
    /// comparison rejects both ends of the range and the list is not read out of bounds.
    /// </summary>
    public static string EnglishName(int team) => (uint)team < Count ? English[team] : "?";

    public static string ArabicName(int team) => (uint)team < Count ? Arabic[team] : "?";

    /// <summary>The team's flag, opaque, <see cref="Width"/> × <see cref="Height"/>. Unknown teams get a grey flag with a question mark.</summary>
    public static PixelImage Flag(int team)
    {
        // At 120 × 80 the emblem unit S is min(80, 120 / 1.5) = 80; the worked numbers in the
        // painters below use that size.
        var img = new PixelImage(Width, Height);
        Draw(img, team, 0f, 0f, Width, Height);
        return img;
    }

    /// <summary>Paints the flag into the rectangle (x, y, w, h) of <paramref name="img"/>; the layout adapts to the rectangle's shape.</summary>
    public static void Draw(PixelImage img, int team, float x, float y, float w, float h)
    {
        // An index outside 0 to 20 falls to the default case and paints the grey flag, so callers
        // need not check it first, just as the name lookups answer with "?".
        var f = new Frame(img, x, y, w, h);
        switch (team)
        {
            case 0: Brazil(f); break;
            case 1: Argentina(f); break;
            case 2: f.Horizontal(Paint.Hex(0x141414), Paint.Hex(0xDD0000), Paint.Hex(0xFFCE00)); break;
            case 3: f.Vertical(Paint.Hex(0x0055A4), Paint.White, Paint.Hex(0xEF4135)); break;
            case 4: f.Vertical(Paint.Hex(0x009246), Paint.White, Paint.Hex(0xCE2B37)); break;
            case 5: Spain(f); break;
            case 6: England(f); break;
            case 7: f.Horizontal(Paint.Hex(0xAE1C28), Paint.White, Paint.Hex(0x21468B)); break;
            case 8: Portugal(f); break;
            case 9: Japan(f); break;
            case 10: Egypt(f); break;
            case 11: SaudiArabia(f); break;
            case 12: Morocco(f); break;
            case 13: Algeria(f); break;
            case 14: Tunisia(f); break;
            case 15: f.Vertical(Paint.Hex(0x008751), Paint.White, Paint.Hex(0x008751)); break;
            case 16: Sweden(f); break;
            case 17: f.Vertical(Paint.Hex(0x1A1A1A), Paint.Hex(0xFDDA24), Paint.Hex(0xEF3340)); break;
            case 18: Usa(f); break;
            case 19: Qatar(f); break;
            case 20: Jordan(f); break;
            default: Unknown(f); break;
        }
    }

    /// <summary>A rectangle to paint a flag in, with helpers in flag-relative units.</summary>
    readonly struct Frame
    {
        /// <summary>
        /// This is a reference to the caller's picture: copying the Frame into a painter copies the
        /// rectangle only, and the paint lands in the same image.
        /// </summary>
        public readonly PixelImage Img;
        public readonly float X, Y, W, H;

        public Frame(PixelImage img, float x, float y, float w, float h)
        {
            Img = img; X = x; Y = y; W = w; H = h;
        }

        public float Cx => X + W * 0.5f;
        public float Cy => Y + H * 0.5f;
        /// <summary>Size unit for emblems: the flag's height, but never more than its width allows.</summary>
        public float S => MathF.Min(H, W / 1.5f);
        /// <summary>
        /// Turns fractions of the rectangle into picture coordinates, with y growing downwards:
        /// P(0.5, 0.1) on a 120 × 80 flag at the origin is (60, 8).
        /// </summary>
        public Vector2 P(float fx, float fy) => new(X + W * fx, Y + H * fy);

        public void Field(Color32 c) => Paint.Rect(Img, X, Y, W, H, c);

        /// <summary>
        /// Colours run from top to bottom. The bands are painted overlapping, the whole field, then
        /// the upper two thirds, then the upper third, so no gap can open where a third falls
        /// between pixels, as 80 / 3 = 26.67 does.
        /// </summary>
        public void Horizontal(Color32 a, Color32 b, Color32 c)
        {
            Paint.Rect(Img, X, Y, W, H, c);
            Paint.Rect(Img, X, Y, W, H * 2f / 3f, b);
            Paint.Rect(Img, X, Y, W, H / 3f, a);
        }

        /// <summary>
        /// Colours run from left to right, overlapped in the same way as in Horizontal, so the last
        /// colour must be painted first.
        /// </summary>
        public void Vertical(Color32 a, Color32 b, Color32 c)
        {
            Paint.Rect(Img, X, Y, W, H, c);
            Paint.Rect(Img, X, Y, W * 2f / 3f, H, b);
            Paint.Rect(Img, X, Y, W / 3f, H, a);
        }
    }

    static void Brazil(Frame f)
    {
        f.Field(Paint.Hex(0x009C3B));
        Paint.Polygon(f.Img, new[] { f.P(0.5f, 0.1f), f.P(0.92f, 0.5f), f.P(0.5f, 0.9f), f.P(0.08f, 0.5f) }, Paint.Hex(0xFFDF00));
        float cx = f.Cx, cy = f.Cy, r = f.S * 0.25f;
        Paint.Disc(f.Img, cx, cy, r, Paint.Hex(0x002776));
        // The white band: a slice of a large circle whose centre lies below-left of the globe.
        float bx = cx - 0.5f * r, by = cy + 2.3f * r;
        // The radius equals the distance from the band's centre to the globe's centre, which makes
        // the band run through the middle of the globe. With r = 20 it is 2.354 × 20, about 47.
        // Changing either offset above means changing this line too.
        float br = MathF.Sqrt(0.5f * 0.5f + 2.3f * 2.3f) * r;
        float bw = 0.13f * r;
        // Abs(distance) - bw turns the large circle into a stripe of width 2 × bw, 5.2 pixels at r
        // = 20. Max keeps the part of it that is also inside the globe, drawn in by half a pixel
        // so the white does not spill over the blue edge.
        Paint.Fill(f.Img, cx - r, cy - r, cx + r, cy + r,
            (x, y) => MathF.Max(MathF.Abs(Paint.SdCircle(x, y, bx, by, br)) - bw, Paint.SdCircle(x, y, cx, cy, r - 0.5f)), Paint.White);
        var star = Paint.White;
        // The lower limit on the radius keeps the stars from vanishing when the flag is painted
        // very small.
        Paint.Disc(f.Img, cx - 0.3f * r, cy + 0.35f * r, MathF.Max(0.6f, 0.06f * r), star);
        Paint.Disc(f.Img, cx + 0.15f * r, cy + 0.5f * r, MathF.Max(0.6f, 0.07f * r), star);
        Paint.Disc(f.Img, cx + 0.45f * r, cy + 0.25f * r, MathF.Max(0.6f, 0.05f * r), star);
        Paint.Disc(f.Img, cx - 0.05f * r, cy + 0.2f * r, MathF.Max(0.6f, 0.05f * r), star);
    }

    static void Argentina(Frame f)
    {
        var blue = Paint.Hex(0x74ACDF);
        f.Horizontal(blue, Paint.White, blue);
        float s = f.S;
        Paint.Star(f.Img, f.Cx, f.Cy, s * 0.15f, Paint.Hex(0xF6B40E), 16, 0.62f);
        Paint.Disc(f.Img, f.Cx, f.Cy, s * 0.085f, Paint.Hex(0x85340A));
        // The smaller disc on top leaves a brown rim round the sun's face: 0.96 pixels at S = 80,
        // and 0.7 at the least on small flags.
        Paint.Disc(f.Img, f.Cx, f.Cy, s * 0.085f - MathF.Max(0.7f, s * 0.012f), Paint.Hex(0xF6B40E));
    }

    static void Spain(Frame f)
    {
        var red = Paint.Hex(0xC60B1E);
        f.Field(red);
        Paint.Rect(f.Img, f.X, f.Y + f.H * 0.25f, f.W, f.H * 0.5f, Paint.Hex(0xFFC400));
    }

    static void England(Frame f)
    {
        f.Field(Paint.White);
        var red = Paint.Hex(0xCE1124);
        // Both bars take their thickness from S and not from their own side of the flag, so the
        // cross keeps equal arms in a rectangle of another shape.
        float t = f.S * 0.2f;
        Paint.Rect(f.Img, f.Cx - t * 0.5f, f.Y, t, f.H, red);
        Paint.Rect(f.Img, f.X, f.Cy - t * 0.5f, f.W, t, red);
    }

    static void Portugal(Frame f)
    {
        float split = f.X + f.W * 0.4f;
        f.Field(Paint.Hex(0xDA291C));
        Paint.Rect(f.Img, f.X, f.Y, split - f.X, f.H, Paint.Hex(0x046A38));
        // The emblem sits on the seam between green and red, at x = 48 of 120, so both fields have
        // to be down before it.
        float s = f.S, cx = split, cy = f.Cy;
        var yellow = Paint.Hex(0xFFE900);
        Paint.Ring(f.Img, cx, cy, s * 0.2f, s * 0.045f, yellow);
        Paint.Rect(f.Img, cx - s * 0.2f, cy - s * 0.018f, s * 0.4f, s * 0.036f, yellow);
        // Shield: red with a white centre and five blue marks.
        float hw = s * 0.1f, hh = s * 0.12f;
        // The fill box reaches a little below cy + hh. The shield's lowest point is cy + hw, 8
        // pixels below the centre at S = 80, which the box's 11.5 covers.
        Paint.Fill(f.Img, cx - hw, cy - hh, cx + hw, cy + hh * 1.2f, (x, y) => Shield(x, y, cx, cy, hw, hh), Paint.Hex(0xDA291C));
        Paint.Fill(f.Img, cx - hw, cy - hh, cx + hw, cy + hh, (x, y) => Shield(x, y, cx, cy, hw * 0.68f, hh * 0.72f), Paint.White);
        var blue = Paint.Hex(0x003399);
        float d = s * 0.045f, dr = MathF.Max(0.8f, s * 0.022f);
        Paint.Disc(f.Img, cx, cy, dr, blue);
        Paint.Disc(f.Img, cx - d, cy, dr, blue);
        Paint.Disc(f.Img, cx + d, cy, dr, blue);
        Paint.Disc(f.Img, cx, cy - d, dr, blue);
        Paint.Disc(f.Img, cx, cy + d, dr, blue);
    }

    /// <summary>A heraldic shield: a box on top, a half disc below.</summary>
    static float Shield(float x, float y, float cx, float cy, float hw, float hh)
    {
        // The box spans cy - hh to cy. In the lower part, cy - y is positive above the centre
        // line, so Max cuts the disc to its bottom half; Min then joins the two. With hw = 8 and
        // hh = 9.6 the shield is 17.6 high.
        float top = Paint.SdRoundBox(x, y, cx, cy - hh * 0.5f, hw, hh * 0.5f, 0f);
        float bottom = MathF.Max(Paint.SdCircle(x, y, cx, cy, hw), cy - y);
        return MathF.Min(top, bottom);
    }

    static void Japan(Frame f)
    {
        f.Field(Paint.White);
        Paint.Disc(f.Img, f.Cx, f.Cy, f.S * 0.3f, Paint.Hex(0xBC002D));
    }

    static void Egypt(Frame f)
    {
        f.Horizontal(Paint.Hex(0xCE1126), Paint.White, Paint.Hex(0x141414));
        // A simple golden eagle: spread wings, a body and a head.
        float s = f.S, cx = f.Cx, cy = f.Cy;
        var gold = Paint.Hex(0xC09300);
        // The eagle reaches at most 0.13 × S from the centre, while the white band reaches H / 6,
        // about 0.167 × H. As S is never more than H, the eagle stays inside the band in a
        // rectangle of any shape.
        Paint.Polygon(f.Img, new[]
        {
            new Vector2(cx, cy - s * 0.05f), new Vector2(cx - s * 0.16f, cy - s * 0.11f),
            new Vector2(cx - s * 0.1f, cy + s * 0.06f), new Vector2(cx, cy + s * 0.1f),
            new Vector2(cx + s * 0.1f, cy + s * 0.06f), new Vector2(cx + s * 0.16f, cy - s * 0.11f),
        }, gold);
        Paint.Disc(f.Img, cx, cy - s * 0.085f, s * 0.038f, gold);
        Paint.Polygon(f.Img, new[]
        {
            new Vector2(cx - s * 0.05f, cy + s * 0.13f), new Vector2(cx + s * 0.05f, cy + s * 0.13f),
            new Vector2(cx, cy + s * 0.06f),
        }, gold);
    }

    static void SaudiArabia(Frame f)
    {
        f.Field(Paint.Hex(0x006C35));
        var white = Paint.White;
        float s = f.S, t = MathF.Max(1f, s * 0.035f);
        // A script-like band: a wavy base stroke, upright strokes of different heights (some leaning), loops and dots.
        float x0 = f.Cx - s * 0.42f, x1 = f.Cx + s * 0.42f, baseY = f.Cy - s * 0.02f, span = x1 - x0;
        var wave = new Vector2[13];
        for (int i = 0; i < wave.Length; i++)
        {
            float u = (float)i / (wave.Length - 1);
            // Nine radians make nearly one and a half waves over the span. The height of 0.012 ×
            // S, about 1 pixel, is less than the stroke's thickness, so uprights that start at
            // baseY still touch the wave.
            wave[i] = new Vector2(x0 + span * u, baseY + MathF.Sin(u * 9f) * s * 0.012f);
        }
        Paint.Polyline(f.Img, wave, t, white);
        (float at, float height, float lean)[] strokes =
        {
            (0.03f, 0.24f, 0.02f), (0.15f, 0.1f, 0f), (0.24f, 0.2f, 0.03f), (0.38f, 0.27f, 0.01f),
            (0.5f, 0.11f, 0f), (0.6f, 0.22f, 0.03f), (0.85f, 0.26f, 0.02f), (0.96f, 0.15f, 0f),
        };
        // The first number is a fraction of the band's span, the other two are in units of S. At S
        // = 80 the first stroke starts 2 pixels from the left end, rises 19.2 and leans 1.6 to the
        // right.
        foreach (var (at, height, lean) in strokes)
        {
            float sx = x0 + span * at;
            Paint.Line(f.Img, new Vector2(sx, baseY), new Vector2(sx + lean * s, baseY - s * height), t, white);
        }
        Paint.Ring(f.Img, x0 + span * 0.31f, baseY - s * 0.045f, s * 0.035f, t * 0.8f, white);
        Paint.Ring(f.Img, x0 + span * 0.72f, baseY - s * 0.045f, s * 0.04f, t * 0.8f, white);
        Paint.Arc(f.Img, x0 + span * 0.44f, baseY, s * 0.055f, t * 0.8f, 0f, MathF.PI, white);
        Paint.Disc(f.Img, x0 + span * 0.1f, baseY - s * 0.17f, t * 0.6f, white);
        Paint.Disc(f.Img, x0 + span * 0.54f, baseY - s * 0.19f, t * 0.6f, white);
        Paint.Disc(f.Img, x0 + span * 0.78f, baseY - s * 0.2f, t * 0.6f, white);
        // The sword, hilt to the right, blade curling up at the tip.
        float swY = f.Cy + s * 0.2f;
        float bladeL = f.Cx - s * 0.4f, hilt = f.Cx + s * 0.3f;
        Paint.Line(f.Img, new Vector2(bladeL, swY), new Vector2(hilt, swY), t * 1.1f, white);
        // A quarter turn points straight down here, so the arc begins exactly at the blade's left
        // end and curls left and up from there.
        Paint.Arc(f.Img, bladeL, swY - s * 0.05f, s * 0.05f, t * 0.9f, MathF.PI * 0.5f, MathF.PI * 0.6f, white);
        Paint.Line(f.Img, new Vector2(hilt, swY - s * 0.055f), new Vector2(hilt, swY + s * 0.055f), t, white);
        Paint.Line(f.Img, new Vector2(hilt, swY), new Vector2(hilt + s * 0.1f, swY), t * 1.5f, white);
    }

    static void Morocco(Frame f)
    {
        f.Field(Paint.Hex(0xC1272D));
        float s = f.S;
        var tips = Paint.StarPoints(f.Cx, f.Cy + s * 0.02f, s * 0.27f, 5, 0.382f);
        // Takes the even entries, the outer tips, and joins each to the next but one, which gives
        // the crossing lines of a five-pointed star drawn in one stroke. Repeating the first tip
        // closes it.
        var star = new[] { tips[0], tips[4], tips[8], tips[2], tips[6], tips[0] };
        Paint.Polyline(f.Img, star, MathF.Max(1.2f, s * 0.045f), Paint.Hex(0x006233));
    }

    static void Crescent(Frame f, float cx, float cy, float r, Color32 c)
    {
        // The cut-out circle reaches 0.32 + 0.8 = 1.12 r to the right, past the outer edge, so the
        // crescent opens on that side; its thickest part, on the left, is 0.52 r. With an offset
        // under 0.2 r the cut would lie wholly inside and leave a closed ring.
        float innerR = r * 0.8f, off = r * 0.32f;
        Paint.Fill(f.Img, cx - r, cy - r, cx + r, cy + r,
            (x, y) => MathF.Max(Paint.SdCircle(x, y, cx, cy, r), -Paint.SdCircle(x, y, cx + off, cy, innerR)), c);
    }

    static void Algeria(Frame f)
    {
        f.Field(Paint.White);
        Paint.Rect(f.Img, f.X, f.Y, f.W * 0.5f, f.H, Paint.Hex(0x006633));
        float s = f.S;
        var red = Paint.Hex(0xD21034);
        Crescent(f, f.Cx - s * 0.02f, f.Cy, s * 0.25f, red);
        // The turn of pi points a tip left, into the crescent. Centre offset and radius are both
        // 0.11 × S, so that tip lies on the flag's centre line.
        Paint.Star(f.Img, f.Cx + s * 0.11f, f.Cy, s * 0.11f, red, 5, 0.382f, MathF.PI);
    }

    static void Tunisia(Frame f)
    {
        var red = Paint.Hex(0xE70013);
        f.Field(red);
        float s = f.S;
        Paint.Disc(f.Img, f.Cx, f.Cy, s * 0.25f, Paint.White);
        // With S = 80 the crescent's left edge is at x = 42.4, inside the white disc that starts
        // at 40; the disc must come first or it would cover the crescent.
        Crescent(f, f.Cx - s * 0.03f, f.Cy, s * 0.19f, red);
        Paint.Star(f.Img, f.Cx + s * 0.06f, f.Cy, s * 0.09f, red, 5, 0.382f, MathF.PI);
    }

    static void Sweden(Frame f)
    {
        f.Field(Paint.Hex(0x006AA7));
        var yellow = Paint.Hex(0xFECC00);
        float t = f.H * 0.2f;
        // Centre line of the upright bar, left of the middle: x = 45 on a 120-wide flag, with the
        // bar from 37 to 53.
        float vx = f.X + f.W * 0.375f;
        Paint.Rect(f.Img, vx - t * 0.5f, f.Y, t, f.H, yellow);
        Paint.Rect(f.Img, f.X, f.Cy - t * 0.5f, f.W, t, yellow);
    }

    static void Usa(Frame f)
    {
        var red = Paint.Hex(0xB22234);
        f.Field(Paint.White);
        float sh = f.H / 13f;
        // Stepping by two paints seven red stripes, 0 to 12; the white field left showing makes
        // the other six.
        for (int i = 0; i < 13; i += 2) Paint.Rect(f.Img, f.X, f.Y + i * sh, f.W, sh, red);
        float cw = f.W * 0.42f, ch = sh * 7f;
        Paint.Rect(f.Img, f.X, f.Y, cw, ch, Paint.Hex(0x3C3B6E));
        float dr = MathF.Max(0.55f, ch * 0.035f);
        for (int row = 0; row < 9; row++)
        {
            // Rows alternate six and five stars, 5 × 6 + 4 × 5 = 50. The short rows are shifted by
            // half a step, so their stars fall between those above and below.
            int n = (row & 1) == 0 ? 6 : 5;
            float yy = f.Y + ch * (row + 1) / 10f;
            for (int k = 0; k < n; k++)
            {
                float xx = f.X + cw * ((row & 1) == 0 ? (k + 0.5f) / 6f : (k + 1f) / 6f);
                Paint.Disc(f.Img, xx, yy, dr, Paint.White);
            }
        }
    }

    static void Qatar(Frame f)
    {
        f.Field(Paint.Hex(0x8A1538));
        const int teeth = 9;
        float xb = f.X + f.W * 0.28f, tooth = f.W * 0.1f;
        // The outline starts a pixel beyond the left and top edges, so the border of the white
        // shape does not show along the rim of the flag.
        var pts = new List<Vector2> { new(f.X - 1f, f.Y - 1f) };
        for (int i = 0; i < teeth; i++)
        {
            // Each turn adds a notch and then a tip half a tooth lower; the point added after the
            // loop closes the last tooth. On a 120-wide flag the edge swings between x = 33.6 and
            // 45.6.
            pts.Add(new Vector2(xb, f.Y + f.H * i / teeth));
            pts.Add(new Vector2(xb + tooth, f.Y + f.H * (i + 0.5f) / teeth));
        }
        pts.Add(new Vector2(xb, f.Y + f.H));
        pts.Add(new Vector2(f.X - 1f, f.Y + f.H + 1f));
        Paint.Polygon(f.Img, pts.ToArray(), Paint.White);
    }

    static void Jordan(Frame f)
    {
        f.Horizontal(Paint.Hex(0x141414), Paint.White, Paint.Hex(0x007A3D));
        Paint.Polygon(f.Img, new[] { f.P(0f, 0f), f.P(0.5f, 0.5f), f.P(0f, 1f) }, Paint.Hex(0xCE1126));
        // The star is close to the triangle's centre of area, which lies at a sixth of the width.
        Paint.Star(f.Img, f.X + f.W * 0.17f, f.Cy, f.S * 0.075f, Paint.White, 7, 0.5f);
    }

    static void Unknown(Frame f)
    {
        f.Field(Paint.Hex(0x9AA0A6));
        float s = f.S, cx = f.Cx, cy = f.Cy;
        var mark = Paint.Hex(0xEEF0F2);
        float t = s * 0.075f;
        // Three quarters of a circle, from the left over the top to the lowest point. That end is
        // at cy + 0.04 × S, since 0.14 - 0.1 = 0.04, which is where the stem below begins; move
        // one and the other must follow.
        Paint.Arc(f.Img, cx, cy - s * 0.1f, s * 0.14f, t, MathF.PI, MathF.PI * 1.5f, mark);
        Paint.Line(f.Img, new Vector2(cx, cy + s * 0.04f), new Vector2(cx, cy + s * 0.09f), t, mark);
        Paint.Disc(f.Img, cx, cy + s * 0.23f, t * 0.6f, mark);
    }
}
