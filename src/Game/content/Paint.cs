using Vector2 = System.Numerics.Vector2;

namespace TableFootball.Content;

/// <summary>
/// Small anti-aliased drawing helpers over <see cref="PixelImage"/>.
/// Coordinates are continuous pixels: pixel (i, j) covers [i, i+1] × [j, j+1], its centre is (i+0.5, j+0.5).
/// Shapes are described by signed distance functions (negative inside, in pixels); a pixel's coverage
/// is taken from the distance at its centre, which gives smooth one-pixel edges.
/// Colours are straight (not premultiplied) alpha and everything composites "over".
/// </summary>
public static class Paint
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    // ---------- colours ----------

    /// <summary>Colour from 0xRRGGBB.</summary>
    public static Color32 Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    /// <summary>The colour with its alpha scaled by <paramref name="alpha"/> (0…1).</summary>
    public static Color32 Fade(Color32 c, float alpha) => c with { a = ToByte(c.a * alpha) };

    /// <summary>Towards white by t (0…1), alpha kept.</summary>
    public static Color32 Lighten(Color32 c, float t) => Color32.Lerp(c, c with { r = 255, g = 255, b = 255 }, t);

    /// <summary>Towards black by t (0…1), alpha kept.</summary>
    public static Color32 Darken(Color32 c, float t) => Color32.Lerp(c, c with { r = 0, g = 0, b = 0 }, t);

    public static byte ToByte(float v) => (byte)Math.Clamp(v + 0.5f, 0f, 255f);

    // ---------- compositing ----------

    /// <summary>Composites <paramref name="c"/> over pixel (x, y) with the given coverage (0…1). Off-image pixels are ignored.</summary>
    public static void Blend(PixelImage img, int x, int y, Color32 c, float coverage = 1f)
    {
        if ((uint)x >= (uint)img.Width || (uint)y >= (uint)img.Height) return;
        float sa = c.a * coverage * (1f / 255f);
        if (sa <= 0f) return;
        byte[] px = img.Rgba;
        int i = (y * img.Width + x) * 4;
        if (sa >= 0.999f)
        {
            px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b; px[i + 3] = 255;
            return;
        }
        float da = px[i + 3] * (1f / 255f);
        float k = da * (1f - sa);
        float oa = sa + k;
        float inv = 1f / oa;
        px[i] = ToByte((c.r * sa + px[i] * k) * inv);
        px[i + 1] = ToByte((c.g * sa + px[i + 1] * k) * inv);
        px[i + 2] = ToByte((c.b * sa + px[i + 2] * k) * inv);
        px[i + 3] = ToByte(oa * 255f);
    }

    /// <summary>Edge coverage for a signed distance: 1 inside, 0 outside, a ramp <paramref name="feather"/> pixels wide.</summary>
    public static float Coverage(float d, float feather = 1f) => Math.Clamp(0.5f - d / feather, 0f, 1f);

    /// <summary>Fills the shape given by <paramref name="sdf"/> inside the box (x0, y0)–(x1, y1) with one colour.</summary>
    public static void Fill(PixelImage img, float x0, float y0, float x1, float y1, Func<float, float, float> sdf, Color32 c, float feather = 1f) =>
        FillBlocks(img, x0, y0, x1, y1, sdf, null, c, feather);

    /// <summary>Fills the shape given by <paramref name="sdf"/> with colours from <paramref name="shader"/>.</summary>
    public static void Fill(PixelImage img, float x0, float y0, float x1, float y1, Func<float, float, float> sdf, Func<float, float, Color32> shader, float feather = 1f) =>
        FillBlocks(img, x0, y0, x1, y1, sdf, shader, default, feather);

    /// <summary>
    /// The distance is first taken at the centre of each 4 × 4 block: a block far enough outside is skipped and one
    /// far enough inside is filled without asking again (distances change by at most one pixel per pixel).
    /// </summary>
    static void FillBlocks(PixelImage img, float x0, float y0, float x1, float y1, Func<float, float, float> sdf, Func<float, float, Color32>? shader, Color32 c, float feather)
    {
        const int B = 4;
        Bounds(img, x0, y0, x1, y1, feather, out int ix0, out int iy0, out int ix1, out int iy1);
        float reach = B * 0.7072f + 0.5f * feather + 0.5f;
        for (int by = iy0; by < iy1; by += B)
        {
            int bye = Math.Min(by + B, iy1);
            for (int bx = ix0; bx < ix1; bx += B)
            {
                int bxe = Math.Min(bx + B, ix1);
                float d = sdf(bx + B * 0.5f, by + B * 0.5f);
                if (d > reach) continue;
                bool inside = d < -reach;
                for (int y = by; y < bye; y++)
                {
                    float fy = y + 0.5f;
                    for (int x = bx; x < bxe; x++)
                    {
                        float cov = inside ? 1f : Coverage(sdf(x + 0.5f, fy), feather);
                        if (cov > 0f) Blend(img, x, y, shader == null ? c : shader(x + 0.5f, fy), cov);
                    }
                }
            }
        }
    }

    /// <summary>Replaces every pixel with the shader's colour (no blending).</summary>
    public static void Set(PixelImage img, Func<float, float, Color32> shader)
    {
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                img[x, y] = shader(x + 0.5f, y + 0.5f);
    }

    static void Bounds(PixelImage img, float x0, float y0, float x1, float y1, float feather, out int ix0, out int iy0, out int ix1, out int iy1)
    {
        float pad = feather + 1f;
        ix0 = Math.Max(0, (int)MathF.Floor(MathF.Min(x0, x1) - pad));
        iy0 = Math.Max(0, (int)MathF.Floor(MathF.Min(y0, y1) - pad));
        ix1 = Math.Min(img.Width, (int)MathF.Ceiling(MathF.Max(x0, x1) + pad));
        iy1 = Math.Min(img.Height, (int)MathF.Ceiling(MathF.Max(y0, y1) + pad));
    }

    // ---------- shapes ----------

    /// <summary>Axis-aligned rectangle with exact area coverage on its edges.</summary>
    public static void Rect(PixelImage img, float x, float y, float w, float h, Color32 c)
    {
        if (w <= 0f || h <= 0f) return;
        float xa = x, xb = x + w, ya = y, yb = y + h;
        int ix0 = Math.Max(0, (int)MathF.Floor(xa)), ix1 = Math.Min(img.Width, (int)MathF.Ceiling(xb));
        int iy0 = Math.Max(0, (int)MathF.Floor(ya)), iy1 = Math.Min(img.Height, (int)MathF.Ceiling(yb));
        for (int py = iy0; py < iy1; py++)
        {
            float cy = MathF.Min(yb, py + 1) - MathF.Max(ya, py);
            if (cy <= 0f) continue;
            for (int px = ix0; px < ix1; px++)
            {
                float cx = MathF.Min(xb, px + 1) - MathF.Max(xa, px);
                if (cx > 0f) Blend(img, px, py, c, cx * cy);
            }
        }
    }

    public static void Disc(PixelImage img, float cx, float cy, float r, Color32 c, float feather = 1f) =>
        Fill(img, cx - r, cy - r, cx + r, cy + r, (x, y) => SdCircle(x, y, cx, cy, r), c, feather);

    /// <summary>Ring centred on radius <paramref name="r"/>, <paramref name="width"/> pixels thick.</summary>
    public static void Ring(PixelImage img, float cx, float cy, float r, float width, Color32 c, float feather = 1f)
    {
        float ro = r + width * 0.5f;
        Fill(img, cx - ro, cy - ro, cx + ro, cy + ro, (x, y) => MathF.Abs(SdCircle(x, y, cx, cy, r)) - width * 0.5f, c, feather);
    }

    /// <summary>Arc with round caps from angle <paramref name="a0"/> sweeping <paramref name="sweep"/> radians (clockwise on screen, angle 0 = +x).</summary>
    public static void Arc(PixelImage img, float cx, float cy, float r, float width, float a0, float sweep, Color32 c)
    {
        float ro = r + width * 0.5f;
        Fill(img, cx - ro, cy - ro, cx + ro, cy + ro, (x, y) => SdArc(x, y, cx, cy, r, a0, sweep) - width * 0.5f, c);
    }

    public static void RoundRect(PixelImage img, float x, float y, float w, float h, float radius, Color32 c, float feather = 1f)
    {
        float hw = w * 0.5f, hh = h * 0.5f, cx = x + hw, cy = y + hh;
        radius = MathF.Min(radius, MathF.Min(hw, hh));
        Fill(img, x, y, x + w, y + h, (px, py) => SdRoundBox(px, py, cx, cy, hw, hh, radius), c, feather);
    }

    public static void RoundRect(PixelImage img, float x, float y, float w, float h, float radius, Func<float, float, Color32> shader, float feather = 1f)
    {
        float hw = w * 0.5f, hh = h * 0.5f, cx = x + hw, cy = y + hh;
        radius = MathF.Min(radius, MathF.Min(hw, hh));
        Fill(img, x, y, x + w, y + h, (px, py) => SdRoundBox(px, py, cx, cy, hw, hh, radius), shader, feather);
    }

    public static void Polygon(PixelImage img, Vector2[] pts, Color32 c, float feather = 1f)
    {
        BoundsOf(pts, out float x0, out float y0, out float x1, out float y1);
        Fill(img, x0, y0, x1, y1, (x, y) => SdPolygon(x, y, pts), c, feather);
    }

    public static void Polygon(PixelImage img, Vector2[] pts, Func<float, float, Color32> shader, float feather = 1f)
    {
        BoundsOf(pts, out float x0, out float y0, out float x1, out float y1);
        Fill(img, x0, y0, x1, y1, (x, y) => SdPolygon(x, y, pts), shader, feather);
    }


    /// <summary>Star outline points: <paramref name="points"/> tips at radius r, the first one at angle <paramref name="rotation"/> (−π/2 points up).</summary>
    public static Vector2[] StarPoints(float cx, float cy, float r, int points = 5, float inner = 0.382f, float rotation = -MathF.PI / 2f)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = rotation + i * MathF.PI / points;
            float rr = (i & 1) == 0 ? r : r * inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
        return pts;
    }

    /// <summary>Filled star (five points by default, pointing up).</summary>
    public static void Star(PixelImage img, float cx, float cy, float r, Color32 c, int points = 5, float inner = 0.382f, float rotation = -MathF.PI / 2f) =>
        Polygon(img, StarPoints(cx, cy, r, points, inner, rotation), c);

    /// <summary>Line segment with round caps.</summary>
    public static void Line(PixelImage img, Vector2 a, Vector2 b, float width, Color32 c, float feather = 1f)
    {
        float hw = width * 0.5f;
        Fill(img, MathF.Min(a.X, b.X) - hw, MathF.Min(a.Y, b.Y) - hw, MathF.Max(a.X, b.X) + hw, MathF.Max(a.Y, b.Y) + hw,
            (x, y) => SdSegment(x, y, a, b) - hw, c, feather);
    }

    /// <summary>Connected line segments with round joins.</summary>
    public static void Polyline(PixelImage img, Vector2[] pts, float width, Color32 c, float feather = 1f)
    {
        BoundsOf(pts, out float x0, out float y0, out float x1, out float y1);
        float hw = width * 0.5f;
        Fill(img, x0 - hw, y0 - hw, x1 + hw, y1 + hw, (x, y) =>
        {
            float d = float.MaxValue;
            for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, SdSegment(x, y, pts[i], pts[i + 1]));
            return d - hw;
        }, c, feather);
    }

    /// <summary>Soft radial glow: alpha falls off as a Gaussian of the distance from the centre (σ = r/2).</summary>
    public static void Glow(PixelImage img, float cx, float cy, float r, Color32 c)
    {
        float k = 2f / (r * r);
        Fill(img, cx - r * 1.6f, cy - r * 1.6f, cx + r * 1.6f, cy + r * 1.6f, (x, y) => -1f, (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return Fade(c, MathF.Exp(-(dx * dx + dy * dy) * k));
        });
    }

    // ---------- signed distances ----------

    public static float SdCircle(float x, float y, float cx, float cy, float r)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    /// <summary>Box centred at (cx, cy) with half sizes hw, hh and corner radius r.</summary>
    public static float SdRoundBox(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>Box of half sizes hw, hh centred at (cx, cy), turned by <paramref name="angle"/> radians.</summary>
    public static float SdRotatedBox(float x, float y, float cx, float cy, float hw, float hh, float angle, float r = 0f)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float dx = x - cx, dy = y - cy;
        return SdRoundBox(dx * c + dy * s, -dx * s + dy * c, 0f, 0f, hw, hh, r);
    }

    /// <summary>Ellipse (approximate distance, good enough for edges).</summary>
    public static float SdEllipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float nx = (x - cx) / rx, ny = (y - cy) / ry;
        float k = MathF.Sqrt(nx * nx + ny * ny);
        if (k < 1e-6f) return -MathF.Min(rx, ry);
        // First-order correction: divide by the gradient length.
        float gx = nx / rx, gy = ny / ry;
        float g = MathF.Sqrt(gx * gx + gy * gy) / k;
        return (k - 1f) / g;
    }

    /// <summary>Distance to the segment a–b (unsigned).</summary>
    public static float SdSegment(float x, float y, Vector2 a, Vector2 b)
    {
        float px = x - a.X, py = y - a.Y, ex = b.X - a.X, ey = b.Y - a.Y;
        float ee = ex * ex + ey * ey;
        float t = ee > 0f ? Math.Clamp((px * ex + py * ey) / ee, 0f, 1f) : 0f;
        float dx = px - ex * t, dy = py - ey * t;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Distance to an arc of radius r (unsigned, round ends).</summary>
    public static float SdArc(float x, float y, float cx, float cy, float r, float a0, float sweep)
    {
        float dx = x - cx, dy = y - cy;
        float a = MathF.Atan2(dy, dx) - a0;
        a -= MathF.Floor(a / MathF.Tau) * MathF.Tau;
        if (a <= sweep) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r);
        float e0x = cx + MathF.Cos(a0) * r - x, e0y = cy + MathF.Sin(a0) * r - y;
        float e1x = cx + MathF.Cos(a0 + sweep) * r - x, e1y = cy + MathF.Sin(a0 + sweep) * r - y;
        return MathF.Sqrt(MathF.Min(e0x * e0x + e0y * e0y, e1x * e1x + e1y * e1y));
    }

    /// <summary>Signed distance to a closed polygon (even-odd inside test, any winding).</summary>
    public static float SdPolygon(float x, float y, Vector2[] v)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            float ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
            float wx = x - v[i].X, wy = y - v[i].Y;
            float ee = ex * ex + ey * ey;
            float t = ee > 0f ? Math.Clamp((wx * ex + wy * ey) / ee, 0f, 1f) : 0f;
            float bx = wx - ex * t, by = wy - ey * t;
            d = MathF.Min(d, bx * bx + by * by);
            bool c1 = y >= v[i].Y, c2 = y < v[j].Y, c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
        }
        float dist = MathF.Sqrt(d);
        return inside ? -dist : dist;
    }

    static void BoundsOf(Vector2[] pts, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = float.MaxValue; x1 = y1 = float.MinValue;
        foreach (var p in pts)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
    }

    // ---------- noise ----------

    static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Smooth value noise in 0…1 with features about one unit apart.</summary>
    public static float Noise(float x, float y, int seed = 0)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed);
        float c = Hash(ix, iy + 1, seed), d = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>A few octaves of <see cref="Noise"/>, still in 0…1.</summary>
    public static float Fractal(float x, float y, int octaves = 3, int seed = 0)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Noise(x, y, seed + i * 31) * amp;
            norm += amp;
            x *= 2.03f; y *= 2.03f; amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>
    /// A smooth function evaluated for every pixel of a width × height picture (row by row, at pixel centres).
    /// It is sampled every <paramref name="cell"/> pixels and interpolated in between, which is much faster
    /// for anything that changes slowly (glows, low-frequency noise).
    /// </summary>
    public static float[] SmoothField(int width, int height, int cell, Func<float, float, float> f)
    {
        int gw = width / cell + 2, gh = height / cell + 2;
        var grid = new float[gw * gh];
        for (int gy = 0; gy < gh; gy++)
            for (int gx = 0; gx < gw; gx++)
                grid[gy * gw + gx] = f(gx * cell + 0.5f, gy * cell + 0.5f);
        var field = new float[width * height];
        float inv = 1f / cell;
        for (int y = 0; y < height; y++)
        {
            int gy = y / cell;
            float fy = (y - gy * cell) * inv;
            for (int x = 0; x < width; x++)
            {
                int gx = x / cell;
                float fx = (x - gx * cell) * inv;
                int i = gy * gw + gx;
                float top = grid[i] + (grid[i + 1] - grid[i]) * fx;
                float bottom = grid[i + gw] + (grid[i + gw + 1] - grid[i + gw]) * fx;
                field[y * width + x] = top + (bottom - top) * fy;
            }
        }
        return field;
    }

    /// <summary><see cref="Fractal"/> noise for every pixel, features about 1/<paramref name="scale"/> pixels apart (see <see cref="SmoothField"/>).</summary>
    public static float[] NoiseField(int width, int height, float scale, int octaves, int seed, int cell = 4) =>
        SmoothField(width, height, cell, (x, y) => Fractal(x * scale, y * scale, octaves, seed));

    /// <summary>Per-pixel random grain in 0…1 (no smoothing).</summary>
    public static float Grain(int x, int y, int seed = 0) => Hash(x, y, seed);

    public static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
