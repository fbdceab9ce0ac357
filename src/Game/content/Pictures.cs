using System.Numerics;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace TableFootball.Content;

/// <summary>The game's textures, all painted in code.</summary>
public static class Pictures
{
    /// <summary>Size of the unit pictures (<see cref="FlagDisc"/>, <see cref="UnitRim"/>, <see cref="SelectionRing"/>).</summary>
    public const int UnitSize = 128;

    /// <summary>Radius in pixels of the unit's edge inside the 128-pixel unit pictures; the rest is room for shadow and glow.</summary>
    public const float UnitRadius = 58f;

    // ---------------------------------------------------------------- pitch

    /// <summary>The pitch seen from above, filling the whole image (the world is about 34 × 16 units).</summary>
    public static PixelImage Pitch(int width, int height)
    {
        var img = new PixelImage(Math.Max(1, width), Math.Max(1, height));
        int w = img.Width, h = img.Height;
        float u = h / 16f;
        var light = Paint.Hex(0x4DB356);
        var dark = Paint.Hex(0x3F9F48);
        int stripes = 16;
        float sw = (float)w / stripes;
        float checkH = h / 6f;
        var field = Paint.NoiseField(w, h, 0.035f, 3, 7);
        byte[] px = img.Rgba;
        float lr = light.r, lg = light.g, lb = light.b;
        float dr = dark.r - lr, dg = dark.g - lg, db = dark.b - lb;
        for (int y = 0; y < h; y++)
        {
            float check = 1f + (((int)(y / checkH) & 1) == 0 ? 0.025f : -0.015f);
            for (int x = 0; x < w; x++)
            {
                // stripe colour, its border softened over about a pixel
                float sx = (x + 0.5f) / sw;
                int band = (int)sx;
                float toEdge = MathF.Min(sx - band, band + 1 - sx) * sw;
                float t = band & 1;
                if (toEdge < 0.5f && band > 0 && band < stripes - 1) t = 0.5f + (t - 0.5f) * (0.5f + toEdge);
                int j = y * w + x;
                float k = check + (field[j] - 0.5f) * 0.12f + (Paint.Grain(x, y, 3) - 0.5f) * 0.025f;
                int i = j * 4;
                px[i] = (byte)MathF.Min(255f, (lr + dr * t) * k + 0.5f);
                px[i + 1] = (byte)MathF.Min(255f, (lg + dg * t) * k + 0.5f);
                px[i + 2] = (byte)MathF.Min(255f, (lb + db * t) * k + 0.5f);
                px[i + 3] = 255;
            }
        }

        var line = new Color32(255, 255, 255, 235);
        float lw = MathF.Max(1.5f, u * 0.1f);
        float m = u * 0.35f;                      // inset of the outer line
        float l = m, r = w - m, t0 = m, b = h - m, cy = h * 0.5f, cx = w * 0.5f;

        // outer line and halfway line
        Paint.Rect(img, l - lw / 2, t0 - lw / 2, r - l + lw, lw, line);
        Paint.Rect(img, l - lw / 2, b - lw / 2, r - l + lw, lw, line);
        Paint.Rect(img, l - lw / 2, t0 + lw / 2, lw, b - t0 - lw, line);
        Paint.Rect(img, r - lw / 2, t0 + lw / 2, lw, b - t0 - lw, line);
        Paint.Rect(img, cx - lw / 2, t0 + lw / 2, lw, b - t0 - lw, line);
        Paint.Ring(img, cx, cy, u * 2.2f, lw, line);
        Paint.Disc(img, cx, cy, lw * 1.3f, line);

        float boxD = u * 3.6f, boxH = MathF.Min(u * 8.6f, b - t0 - 2 * lw);
        float goalD = u * 1.3f, goalH = MathF.Min(u * 4.2f, boxH * 0.6f);
        float spotD = u * 2.6f, arcR = u * 2.2f;
        for (int side = 0; side < 2; side++)
        {
            float gx = side == 0 ? l : r;
            float dir = side == 0 ? 1f : -1f;
            OutlineBox(img, gx, cy, dir * boxD, boxH, lw, line);
            OutlineBox(img, gx, cy, dir * goalD, goalH, lw, line);
            float sx = gx + dir * spotD;
            Paint.Disc(img, sx, cy, lw * 1.1f, line);
            // the arc outside the penalty box
            float half = MathF.Acos(Math.Clamp((boxD - spotD) / arcR, -1f, 1f));
            float a0 = side == 0 ? -half : MathF.PI - half;
            Paint.Arc(img, sx, cy, arcR, lw, a0, 2f * half, line);
        }
        float cr = u * 0.5f;
        Paint.Arc(img, l, t0, cr, lw, 0f, MathF.PI / 2f, line);
        Paint.Arc(img, r, t0, cr, lw, MathF.PI / 2f, MathF.PI / 2f, line);
        Paint.Arc(img, r, b, cr, lw, MathF.PI, MathF.PI / 2f, line);
        Paint.Arc(img, l, b, cr, lw, MathF.PI * 1.5f, MathF.PI / 2f, line);

        Vignette(img, 0.22f);
        return img;
    }

    /// <summary>Three sides of a box standing on the goal line at x = <paramref name="gx"/>, reaching <paramref name="depth"/> into the pitch.</summary>
    static void OutlineBox(PixelImage img, float gx, float cy, float depth, float height, float lw, Color32 c)
    {
        float x0 = MathF.Min(gx, gx + depth), x1 = MathF.Max(gx, gx + depth);
        float top = cy - height / 2, bottom = cy + height / 2;
        float inner = depth > 0 ? x1 : x0;
        Paint.Rect(img, inner - lw / 2, top - lw / 2, lw, height + lw, c);
        Paint.Rect(img, x0 + lw / 2, top - lw / 2, x1 - x0 - lw, lw, c);
        Paint.Rect(img, x0 + lw / 2, bottom - lw / 2, x1 - x0 - lw, lw, c);
    }

    /// <summary>Darkens towards the edges by up to <paramref name="amount"/>.</summary>
    static void Vignette(PixelImage img, float amount)
    {
        int w = img.Width, h = img.Height;
        var k = Paint.SmoothField(w, h, 8, (x, y) =>
        {
            float nx = x / w * 2f - 1f, ny = y / h * 2f - 1f;
            return 1f - amount * Paint.SmoothStep(0.45f, 1.25f, MathF.Sqrt((nx * nx + ny * ny) * 0.8f));
        });
        byte[] px = img.Rgba;
        for (int j = 0; j < k.Length; j++)
        {
            int i = j * 4;
            float f = k[j];
            px[i] = (byte)(px[i] * f);
            px[i + 1] = (byte)(px[i + 1] * f);
            px[i + 2] = (byte)(px[i + 2] * f);
        }
    }

    // ---------------------------------------------------------------- goal and ball

    /// <summary>A goal seen from above: white diagonal mesh on transparent, with a thin frame. 64 × 256.</summary>
    public static PixelImage GoalNet()
    {
        const int w = 64, h = 256;
        var img = new PixelImage(w, h);
        const float spacing = 9f, frame = 3.5f;
        float hw = w / 2f, hh = h / 2f;
        Paint.Set(img, (x, y) =>
        {
            float box = Paint.SdRoundBox(x, y, hw, hh, hw - 0.5f, hh - 0.5f, 6f);
            if (box > 0.5f) return Paint.Clear;
            // mesh: distance to the nearest line of either diagonal family
            float a = (x + y) / spacing, bb = (x - y) / spacing;
            float da = MathF.Abs(a - MathF.Round(a)) * spacing * 0.7071f;
            float db = MathF.Abs(bb - MathF.Round(bb)) * spacing * 0.7071f;
            float mesh = Paint.Coverage(MathF.Min(da, db) - 0.6f);
            // a soft shade inside the goal, deeper towards the middle of the net
            float shade = 0.18f + 0.1f * Paint.SmoothStep(0f, 20f, -box);
            float alpha = MathF.Max(mesh * 0.8f, shade);
            var c = Color32.Lerp(new Color32(20, 40, 30), new Color32(250, 252, 255), mesh);
            return Paint.Fade(c, alpha * Paint.Coverage(box));
        });
        // frame: a white band with a grey inner edge
        Paint.Fill(img, 0, 0, w, h, (x, y) => MathF.Abs(Paint.SdRoundBox(x, y, hw, hh, hw - 0.5f, hh - 0.5f, 6f) + frame * 0.5f) - frame * 0.5f,
            (x, y) =>
            {
                float d = -Paint.SdRoundBox(x, y, hw, hh, hw - 0.5f, hh - 0.5f, 6f);
                return Color32.Lerp(Paint.Hex(0xFFFFFF), Paint.Hex(0xB8C0C8), Paint.SmoothStep(0.5f, frame, d));
            });
        return img;
    }

    readonly record struct Face(Vector3 Normal, bool Pentagon);

    static readonly Lazy<ImmutableArray<Face>> ballFaces = new(() => [.. BallFaces()]);

    /// <summary>Face planes of a truncated icosahedron, each normal pre-divided by its plane distance.</summary>
    static Face[] BallFaces()
    {
        float phi = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>();
        foreach (float s1 in new[] { -1f, 1f })
            foreach (float s2 in new[] { -1f, 1f })
            {
                v.Add(new Vector3(0f, s1, s2 * phi));
                v.Add(new Vector3(s1, s2 * phi, 0f));
                v.Add(new Vector3(s2 * phi, 0f, s1));
            }
        var faces = new List<Face>();
        // Pentagons sit where the icosahedron's corners were cut, a third of the way along each edge.
        float len = v[0].Length();
        float dp = len - (len * len - phi) / (3f * len);
        foreach (var p in v) faces.Add(new Face(Vector3.Normalize(p) / dp, true));
        // Hexagons keep the icosahedron's own face planes.
        for (int i = 0; i < v.Count; i++)
            for (int j = i + 1; j < v.Count; j++)
                for (int k = j + 1; k < v.Count; k++)
                {
                    if (MathF.Abs(Vector3.Distance(v[i], v[j]) - 2f) > 0.01f) continue;
                    if (MathF.Abs(Vector3.Distance(v[i], v[k]) - 2f) > 0.01f) continue;
                    if (MathF.Abs(Vector3.Distance(v[j], v[k]) - 2f) > 0.01f) continue;
                    var c = (v[i] + v[j] + v[k]) / 3f;
                    faces.Add(new Face(Vector3.Normalize(c) / c.Length(), false));
                }
        return faces.ToArray();
    }

    /// <summary>A classic black-and-white panelled ball seen from the front, shaded, transparent outside. 128 × 128.</summary>
    public static PixelImage Ball()
    {
        const int size = 128;
        const float c = 64f, r = 61f;
        var img = new PixelImage(size, size);
        var faces = ballFaces.Value;
        var turn = Quaternion.CreateFromYawPitchRoll(0.32f, -0.5f, 0.18f);
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.75f));
        var white = new Vector3(0.97f, 0.97f, 0.98f);
        var black = new Vector3(0.1f, 0.11f, 0.13f);
        var seam = new Vector3(0.55f, 0.57f, 0.6f);

        // Colour of the panel under a point of the picture, and how far (in pixels, roughly) it is from the panel's border.
        Vector3 PanelColour(float x, float y, out float gap)
        {
            var n = SphereNormal(x, y, c, r);
            var q = Vector3.Transform(n, turn);
            float best = float.MinValue, second = float.MinValue;
            bool pent = false;
            foreach (var f in faces)
            {
                float d = Vector3.Dot(q, f.Normal);
                if (d > best) { second = best; best = d; pent = f.Pentagon; }
                else if (d > second) second = d;
            }
            gap = (best - second) * r * n.Z;
            // stitched seams between the white panels
            return pent ? black : gap < 0.55f ? seam : white;
        }

        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float cov = Paint.Coverage(Paint.SdCircle(px + 0.5f, py + 0.5f, c, c, r));
                if (cov <= 0f) continue;
                // panel colour: one sample, or 3 × 3 near panel borders
                var baseCol = PanelColour(px + 0.5f, py + 0.5f, out float gap0);
                if (gap0 < 2.5f)
                {
                    baseCol = Vector3.Zero;
                    for (int sy = 0; sy < 3; sy++)
                        for (int sx = 0; sx < 3; sx++)
                            baseCol += PanelColour(px + (sx + 0.5f) / 3f, py + (sy + 0.5f) / 3f, out _);
                    baseCol /= 9f;
                }

                var nn = SphereNormal(px + 0.5f, py + 0.5f, c, r);
                float diff = MathF.Max(0f, Vector3.Dot(nn, light));
                float rim = 1f - nn.Z;
                float lightK = 0.5f + 0.56f * diff - 0.22f * rim * rim;
                var h = Vector3.Normalize(light + Vector3.UnitZ);
                float specular = MathF.Pow(MathF.Max(0f, Vector3.Dot(nn, h)), 40f) * 0.55f;
                var outc = baseCol * lightK + new Vector3(specular);
                Paint.Blend(img, px, py, new Color32(Paint.ToByte(outc.X * 255f), Paint.ToByte(outc.Y * 255f), Paint.ToByte(outc.Z * 255f)), cov);
            }
        return img;
    }

    static Vector3 SphereNormal(float x, float y, float c, float r)
    {
        float nx = (x - c) / r, ny = -(y - c) / r;
        float q = nx * nx + ny * ny;
        if (q > 0.998f)
        {
            float k = MathF.Sqrt(0.998f / q);
            nx *= k; ny *= k; q = 0.998f;
        }
        return new Vector3(nx, ny, MathF.Sqrt(1f - q));
    }

    // ---------------------------------------------------------------- units

    /// <summary>The team's flag cut into a disc with a glossy highlight and a thin rim; transparent outside. 128 × 128.</summary>
    public static PixelImage FlagDisc(int team)
    {
        const int size = UnitSize;
        const float c = size / 2f, r = UnitRadius;
        var flag = new PixelImage(size, size);
        Flags.Draw(flag, team, c - r - 2f, c - r - 2f, 2f * r + 4f, 2f * r + 4f);

        var img = new PixelImage(size, size);
        Paint.Fill(img, c - r, c - r, c + r, c + r, (x, y) => Paint.SdCircle(x, y, c, c, r), (x, y) =>
        {
            var f = flag[Math.Clamp((int)x, 0, size - 1), Math.Clamp((int)y, 0, size - 1)];
            // a little spherical shading: lighter top-left, darker bottom-right
            float nx = (x - c) / r, ny = (y - c) / r;
            float shade = 1.04f - 0.16f * Paint.SmoothStep(-0.6f, 1.1f, nx * 0.5f + ny * 0.8f);
            return new Color32(Paint.ToByte(f.r * shade), Paint.ToByte(f.g * shade), Paint.ToByte(f.b * shade));
        });
        // gloss: the upper part of the disc, inside a larger circle shifted up
        Paint.Fill(img, c - r, c - r, c + r, c,
            (x, y) => MathF.Max(Paint.SdCircle(x, y, c, c, r - 5f), Paint.SdCircle(x, y, c + r * 0.1f, c - r * 0.75f, r * 1.02f)),
            (x, y) => new Color32(255, 255, 255, Paint.ToByte(95f * (1f - Paint.SmoothStep(c - r, c - r * 0.05f, y)))));
        // thin rim
        Paint.Ring(img, c, c, r - 1f, 2f, new Color32(20, 24, 30, 150));
        Paint.Ring(img, c, c, r - 2.6f, 1.2f, new Color32(255, 255, 255, 70));
        return img;
    }

    /// <summary>A metallic rim to lay around a unit disc, with a soft drop shadow outside; transparent centre. 128 × 128.</summary>
    public static PixelImage UnitRim()
    {
        const int size = UnitSize;
        const float c = size / 2f, r = UnitRadius, band = 6f;
        var img = new PixelImage(size, size);
        // shadow outside the rim, cast a little downwards
        Paint.Set(img, (x, y) =>
        {
            float d = Paint.SdCircle(x, y, c, c + 2.5f, r - 1f);
            float inner = Paint.SdCircle(x, y, c, c, r - 1f);
            if (inner < 0f) return Paint.Clear;
            float a = 0.5f * MathF.Exp(-MathF.Max(0f, d) / 2.2f) * Paint.Coverage(-inner);
            return new Color32(0, 0, 0, Paint.ToByte(a * 255f));
        });
        Paint.Fill(img, c - r, c - r, c + r, c + r,
            (x, y) => MathF.Abs(Paint.SdCircle(x, y, c, c, r - band / 2f)) - band / 2f,
            (x, y) =>
            {
                // brushed metal: bright at the top-left, darker at the bottom-right, with a thin bright bevel
                float ang = MathF.Atan2(y - c, x - c);
                float lit = 0.5f + 0.5f * MathF.Cos(ang + MathF.PI * 0.75f);
                float dist = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float across = (dist - (r - band)) / band;            // 0 inner edge … 1 outer edge
                float bevel = 1f - MathF.Abs(across - 0.4f) * 1.6f;
                float v = 0.55f + 0.3f * lit + 0.18f * bevel;
                var col = Color32.Lerp(Paint.Hex(0x8C96A3), Paint.Hex(0xFFFFFF), Math.Clamp(v, 0f, 1f));
                return across > 0.85f || across < 0.1f ? Paint.Darken(col, 0.35f) : col;
            });
        return img;
    }

    /// <summary>A glowing yellowish-white ring shown under the units of the side whose turn it is. 128 × 128.</summary>
    public static PixelImage SelectionRing()
    {
        const int size = UnitSize;
        const float c = size / 2f, r = UnitRadius + 1.5f;
        var img = new PixelImage(size, size);
        Paint.Set(img, (x, y) =>
        {
            float d = MathF.Abs(Paint.SdCircle(x, y, c, c, r));
            float core = Paint.Coverage(d - 1.8f);
            float glow = MathF.Exp(-d * d / (2f * 2.8f * 2.8f)) * 0.85f;
            var col = Color32.Lerp(Paint.Hex(0xFFD54A), Paint.Hex(0xFFFBE6), core);
            float a = MathF.Max(core, glow);
            return Paint.Fade(col, a);
        });
        return img;
    }

    /// <summary>A thin dashed ring shown around the unit while aiming. 256 × 256.</summary>
    public static PixelImage PowerRing()
    {
        const int size = 256;
        const float c = size / 2f, r = 118f, thick = 4.5f;
        const int dashes = 32;
        const float step = MathF.Tau / dashes, halfDash = step * 0.3f;
        var img = new PixelImage(size, size);
        Paint.Set(img, (x, y) =>
        {
            float dx = x - c, dy = y - c;
            float ang = MathF.Atan2(dy, dx);
            float k = MathF.Round(ang / step);
            float centre = k * step;
            float dash = Paint.SdArc(x, y, c, c, r, centre - halfDash, 2f * halfDash) - thick / 2f;
            float ring = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r);
            float soft = MathF.Exp(-ring * ring / (2f * 5f * 5f)) * 0.22f;
            float a = MathF.Max(Paint.Coverage(dash) * 0.95f, soft);
            return new Color32(255, 255, 255, Paint.ToByte(a * 255f));
        });
        return img;
    }

    /// <summary>The aiming arrow, pointing towards negative x (its tip on the left). 128 × 64.</summary>
    public static PixelImage Arrow()
    {
        const int w = 128, h = 64;
        var img = new PixelImage(w, h);
        var pts = new[]
        {
            new Vector2(7f, 32f), new Vector2(52f, 6f), new Vector2(52f, 21f), new Vector2(118f, 21f),
            new Vector2(118f, 43f), new Vector2(52f, 43f), new Vector2(52f, 58f),
        };
        const float round = 2f;
        // soft shadow
        Paint.Fill(img, 0, 0, w, h, (x, y) => Paint.SdPolygon(x - 1.5f, y - 2.5f, pts) - round, new Color32(0, 0, 0, 80), 5f);
        Paint.Fill(img, 0, 0, w, h, (x, y) => Paint.SdPolygon(x, y, pts) - round, (x, y) =>
        {
            float d = Paint.SdPolygon(x, y, pts) - round;        // ≤ 0 inside
            var fill = Color32.Lerp(Paint.Hex(0xFFE45C), Paint.Hex(0xFF8A1E), Paint.SmoothStep(10f, 118f, x));
            fill = Color32.Lerp(Paint.Lighten(fill, 0.35f), fill, Paint.SmoothStep(18f, 34f, y));
            var body = Color32.Lerp(Paint.White, fill, Paint.SmoothStep(-5.2f, -6.2f, d));
            return Color32.Lerp(Paint.Hex(0x3A2308), body, Paint.SmoothStep(-1.8f, -2.8f, d));
        });
        return img;
    }

    // ---------------------------------------------------------------- interface

    /// <summary>A rounded, slightly glossy button face with a darker bottom edge; transparent corners.</summary>
    public static PixelImage Button(int width, int height, Color32 fill)
    {
        var img = new PixelImage(Math.Max(1, width), Math.Max(1, height));
        float w = img.Width, h = img.Height;
        float radius = MathF.Min(h * 0.32f, w * 0.5f);
        float lip = MathF.Max(1f, MathF.Round(h * 0.09f));
        fill = fill with { a = 255 };
        var edge = Paint.Darken(fill, 0.38f);
        var outline = Paint.Fade(Paint.Darken(fill, 0.6f), 0.8f);
        // lip and outline
        Paint.RoundRect(img, 0f, 0f, w, h, radius, outline);
        Paint.RoundRect(img, 1f, 1f + lip, w - 2f, h - 2f - lip, radius - 1f, edge);
        // face
        var top = Paint.Lighten(fill, 0.2f);
        Paint.RoundRect(img, 1f, 1f, w - 2f, h - 2f - lip, radius - 1f, (x, y) => Color32.Lerp(top, fill, y / h));
        // gloss over the upper half
        float gh = (h - lip) * 0.46f;
        if (gh > 2f && w > 6f)
            Paint.RoundRect(img, 3f, 2.5f, w - 6f, gh, MathF.Max(0f, radius - 2.5f),
                (x, y) => new Color32(255, 255, 255, Paint.ToByte(80f * (1f - (y - 2.5f) / gh))));
        return img;
    }

    /// <summary>A rounded, semi-transparent dark panel with a light border, for overlays.</summary>
    public static PixelImage Panel(int width, int height)
    {
        var img = new PixelImage(Math.Max(1, width), Math.Max(1, height));
        float w = img.Width, h = img.Height;
        float radius = MathF.Min(18f, MathF.Min(w, h) * 0.5f);
        float hw = w / 2f, hh = h / 2f;
        Paint.Fill(img, 0, 0, w, h, (x, y) => Paint.SdRoundBox(x, y, hw, hh, hw, hh, radius),
            (x, y) => Color32.Lerp(new Color32(30, 40, 58, 224), new Color32(14, 19, 30, 236), y / h));
        Paint.Fill(img, 0, 0, w, h, (x, y) => MathF.Abs(Paint.SdRoundBox(x, y, hw, hh, hw, hh, radius) + 2f) - 1f,
            new Color32(255, 255, 255, 95));
        return img;
    }

    /// <summary>A small white rounded bar (the engine tints it) for power and time bars. 64 × 16.</summary>
    public static PixelImage Bar()
    {
        var img = new PixelImage(64, 16);
        Paint.RoundRect(img, 0.5f, 0.5f, 63f, 15f, 7.5f, (x, y) => Color32.Lerp(Paint.White, Paint.Hex(0xD9DDE2), Paint.SmoothStep(3f, 15f, y)));
        Paint.RoundRect(img, 4f, 2f, 56f, 4.5f, 2.25f, new Color32(255, 255, 255, 150));
        return img;
    }

    /// <summary>The darker track behind <see cref="Bar"/>. 64 × 16.</summary>
    public static PixelImage BarBack()
    {
        var img = new PixelImage(64, 16);
        Paint.RoundRect(img, 0f, 0f, 64f, 16f, 8f, (x, y) => Color32.Lerp(new Color32(0, 0, 0, 170), new Color32(20, 24, 30, 130), y / 16f));
        Paint.Fill(img, 0, 0, 64, 16, (x, y) => MathF.Abs(Paint.SdRoundBox(x, y, 32f, 8f, 32f, 8f, 8f) + 0.75f) - 0.75f, new Color32(255, 255, 255, 60));
        return img;
    }

    /// <summary>A round penalty light: null = not kicked yet (grey), true = scored (green), false = missed (red). 64 × 64.</summary>
    public static PixelImage Light(bool? scored)
    {
        var img = new PixelImage(64, 64);
        var col = scored switch { true => Paint.Hex(0x2FD35C), false => Paint.Hex(0xF0453A), null => Paint.Hex(0x8D949E) };
        const float c = 32f, r = 25f;
        if (scored.HasValue)
            Paint.Fill(img, 0, 0, 64, 64, (x, y) => Paint.SdCircle(x, y, c, c, 31f), (x, y) =>
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - r;
                return Paint.Fade(col, 0.6f * MathF.Exp(-d * d / 18f));
            }, 2f);
        Paint.Disc(img, c, c, r + 2.5f, Paint.Darken(col, 0.55f));
        var lightC = Paint.Lighten(col, 0.45f);
        Paint.Disc(img, c, c, r, Paint.White);
        Paint.Fill(img, c - r, c - r, c + r, c + r, (x, y) => Paint.SdCircle(x, y, c, c, r), (x, y) =>
        {
            float d = MathF.Sqrt((x - c + 7f) * (x - c + 7f) + (y - c + 8f) * (y - c + 8f)) / (r * 1.6f);
            return d < 0.5f ? Color32.Lerp(lightC, col, d * 2f) : Color32.Lerp(col, Paint.Darken(col, 0.3f), (d - 0.5f) * 2f);
        });
        Paint.Fill(img, 0, 0, 64, 32, (x, y) => Paint.SdEllipse(x, y, c - 3f, c - 12f, 14f, 8f),
            (x, y) => new Color32(255, 255, 255, Paint.ToByte(150f * (1f - Paint.SmoothStep(c - 20f, c - 4f, y)))));
        return img;
    }

    // ---------------------------------------------------------------- menu

    /// <summary>The menu background: a dark green stadium gradient with soft floodlight spots and faint pitch lines.</summary>
    public static PixelImage Background(int width, int height)
    {
        var img = new PixelImage(Math.Max(1, width), Math.Max(1, height));
        float w = img.Width, h = img.Height;
        var top = Paint.Hex(0x0F5A34);
        var bottom = Paint.Hex(0x06281A);
        float sw = w / 10f;
        var field = Paint.NoiseField(img.Width, img.Height, 0.01f, 3, 5, 8);
        // floodlights above the top edge and a wide soft glow over the middle
        (float x, float y, float r, float a)[] lights =
        {
            (0.12f, -0.05f, 0.55f, 0.17f), (0.5f, -0.05f, 0.55f, 0.17f), (0.88f, -0.05f, 0.55f, 0.17f),
            (0.12f, -0.02f, 0.18f, 0.32f), (0.5f, -0.02f, 0.18f, 0.32f), (0.88f, -0.02f, 0.18f, 0.32f),
            (0.5f, 0.55f, 0.6f, 0.05f),
        };
        var glow = Paint.SmoothField(img.Width, img.Height, 8, (x, y) =>
        {
            float sum = 0f;
            foreach (var l in lights)
            {
                float dx = (x - l.x * w) / h, dy = y / h - l.y;
                sum += MathF.Exp(-(dx * dx + dy * dy) * 2f / (l.r * l.r)) * l.a;
            }
            return MathF.Min(sum, 0.8f);
        });
        var glowTint = new Vector3(210f, 255f, 215f);
        byte[] px = img.Rgba;
        for (int y = 0; y < img.Height; y++)
        {
            var row = Color32.Lerp(top, bottom, Paint.SmoothStep(0f, 1f, (y + 0.5f) / h));
            for (int x = 0; x < img.Width; x++)
            {
                float stripe = ((int)(x / sw) & 1) == 0 ? 0.035f : 0f;
                int j = y * img.Width + x;
                var c = new Vector3(row.r, row.g, row.b) * (1f + stripe + (field[j] - 0.5f) * 0.18f);
                c += (glowTint - c) * glow[j];
                int i = j * 4;
                px[i] = Paint.ToByte(c.X); px[i + 1] = Paint.ToByte(c.Y); px[i + 2] = Paint.ToByte(c.Z); px[i + 3] = 255;
            }
        }
        // blurred light spots, as if out of focus
        (float x, float y, float r, byte a)[] spots =
        {
            (0.22f, 0.3f, 0.05f, 18), (0.7f, 0.22f, 0.07f, 14), (0.85f, 0.62f, 0.05f, 12), (0.33f, 0.72f, 0.06f, 12), (0.08f, 0.8f, 0.07f, 12),
            (0.6f, 0.85f, 0.04f, 10), (0.42f, 0.12f, 0.035f, 16),
        };
        foreach (var sp in spots)
            Paint.Disc(img, sp.x * w, sp.y * h, sp.r * h, new Color32(220, 255, 225, sp.a), sp.r * h * 0.5f);
        // faint pitch lines
        var line = new Color32(255, 255, 255, 26);
        float lw = MathF.Max(1.5f, h * 0.006f);
        float m = h * 0.08f;
        Paint.Fill(img, 0, 0, w, h, (x, y) => MathF.Abs(Paint.SdRoundBox(x, y, w / 2f, h / 2f, w / 2f - m, h / 2f - m, 0f)) - lw / 2f, line);
        Paint.Rect(img, w / 2f - lw / 2f, m, lw, h - 2f * m, line);
        Paint.Ring(img, w / 2f, h / 2f, h * 0.2f, lw, line);
        Paint.Disc(img, w / 2f, h / 2f, lw * 1.5f, line);
        Vignette(img, 0.45f);
        return img;
    }
}
