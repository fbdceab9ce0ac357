using System.Numerics;
using System.Threading.Tasks;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace TableFootball.Platform;

/// <summary>
/// Draws the scene of an engine into the window: every renderer, label and trail of the active
/// objects, farthest first, letterboxed into the window at the window's own resolution.
/// Needs an open window; textures are uploaded the first frame they are drawn.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    const int DiscSegments = 40;

    readonly Engine engine;
    readonly FontLibrary fonts;
    readonly List<Texture> uploaded = new();
    readonly List<Texture> toPrepare = new();
    readonly List<DrawItem> items = new();
    readonly Vec2[] ring = new Vec2[DiscSegments + 1];
    readonly Vec2[] ringUv = new Vec2[DiscSegments + 1];
    readonly Vec2[] fanPoints = new Vec2[DiscSegments + 1];
    readonly Vec2[] trailPoints = new Vec2[TrailRenderer.Capacity];
    readonly float[] trailAlpha = new float[TrailRenderer.Capacity];
    View view;

    static readonly Comparison<DrawItem> PaintersOrder = (a, b) =>
    {
        int c = b.Z.CompareTo(a.Z); // farther (larger z) first
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    readonly record struct DrawItem(float Z, int Order, int Sequence, Component Drawable);

    /// <summary>The camera's mapping from world to logical pixels (top-left origin, y down) for one frame.</summary>
    readonly struct View
    {
        readonly float cx, cy, ppu, halfW, halfH, height;

        public View(Camera cam, ScreenInfo screen)
        {
            var p = cam.transform.position;
            cx = p.X;
            cy = p.Y;
            ppu = screen.Height / (2f * cam.orthographicSize);
            halfW = screen.Width / 2f;
            halfH = screen.Height / 2f;
            height = screen.Height;
        }

        public float PixelsPerUnit => ppu;

        public Vec2 ToScreen(Vec3 w) => new((w.X - cx) * ppu + halfW, height - ((w.Y - cy) * ppu + halfH));
    }

    readonly PictureCache? cache;

    public SceneRenderer(Engine engine, FontLibrary fonts, PictureCache? cache = null)
    {
        this.engine = engine;
        this.fonts = fonts;
        this.cache = cache;
        for (int i = 0; i <= DiscSegments; i++)
        {
            float a = MathF.Tau * i / DiscSegments;
            ring[i] = new Vec2(MathF.Cos(a), MathF.Sin(a));
        }
    }

    /// <summary>The logical screen's place in the window for the frame being drawn.</summary>
    public Letterbox Layout { get; private set; }

    /// <summary>Computes the letterbox for the window's current size.</summary>
    public Letterbox UpdateLayout()
    {
        Layout = Letterbox.Fit(GetScreenWidth(), GetScreenHeight(), engine.Screen.Width, engine.Screen.Height);
        return Layout;
    }

    // ------------------------------------------------------------------ frame

    /// <summary>Draws the frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        var box = UpdateLayout();
        var cam = Camera.main;
        var bg = cam != null ? ToRaylib(cam.backgroundColor) : RColor.Black;
        ClearBackground(RColor.Black);
        // the camera's background is a clear of the letterbox (a clear keeps to the scissor), not a quad to shade
        BeginScissorMode(box.X, box.Y, box.Width, box.Height);
        ClearBackground(bg with { A = 255 });
        BeginMode2D(new Camera2D(new Vector2(box.X, box.Y), Vector2.Zero, 0f, box.Scale));
        Rlgl.DisableBackfaceCulling(); // mirrored objects wind the other way round

        if (cam != null)
        {
            view = new View(cam, engine.Screen);
            Collect();
            PrepareNewTextures();
            foreach (var item in items)
            {
                switch (item.Drawable)
                {
                    case Renderer r: DrawRenderer(r); break;
                    case TextLabel l: DrawLabel(l); break;
                    case TrailRenderer t: DrawTrail(t); break;
                }
            }
            items.Clear();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        EndMode2D();
        EndScissorMode();
    }

    void Collect()
    {
        items.Clear();
        var objects = engine.Objects;
        int seq = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.activeInHierarchy) continue;
            float z = float.NaN;
            foreach (var c in o.ComponentList)
            {
                int order;
                switch (c)
                {
                    case Renderer r when r.enabled: order = r.sortingOrder; break;
                    case TextLabel l when l.enabled: order = l.sortingOrder; break;
                    case TrailRenderer t when t.enabled && t.PointCount >= 2: order = 0; break;
                    default: continue;
                }
                if (float.IsNaN(z)) z = o.transform.position.Z;
                items.Add(new DrawItem(z, order, seq++, c));
            }
        }
        items.Sort(PaintersOrder);
    }

    // ------------------------------------------------------------------ shapes

    void DrawRenderer(Renderer r)
    {
        var mat = r.material;
        var tint = ToRaylib(mat.color);
        if (tint.A == 0) return;
        uint tex = mat.mainTexture?.HostHandle is Texture2D gpu ? gpu.Id : Rlgl.GetTextureIdDefault();
        var m = r.transform.localToWorldMatrix;
        switch (r.mesh)
        {
            case MeshKind.Quad: DrawQuad(m, 0f, tex, tint); break;
            case MeshKind.Disc: DrawDisc(m, tex, tint); break;
            case MeshKind.Sphere: DrawSphere(r.transform, tex, tint); break;
        }
    }

    Vec2 Project(in Matrix4x4 m, float x, float y, float z) => view.ToScreen(Vector3.Transform(new Vec3(x, y, z), m));

    /// <summary>
    /// True when the picture would show mirrored: its u axis and its "up" axis (against v) turn
    /// the wrong way round on screen. Screen points have y down, so a picture the right way
    /// round has a negative cross product there.
    /// </summary>
    static bool Mirrored(Vec2 origin, Vec2 uEnd, Vec2 upEnd)
    {
        var u = uEnd - origin;
        var up = upEnd - origin;
        return u.X * up.Y - u.Y * up.X > 0f;
    }

    void DrawQuad(in Matrix4x4 m, float z, uint tex, RColor tint)
    {
        var tl = Project(m, -0.5f, 0.5f, z);
        var bl = Project(m, -0.5f, -0.5f, z);
        var br = Project(m, 0.5f, -0.5f, z);
        var tr = Project(m, 0.5f, 0.5f, z);
        bool flip = Mirrored(bl, br, tl);
        float u0 = flip ? 1f : 0f, u1 = flip ? 0f : 1f;

        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(u0, 0f); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, 1f); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, 1f); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, 0f); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawDisc(in Matrix4x4 m, uint tex, RColor tint)
    {
        // local x-z plane: u = x + 0.5, v = 0.5 + z, so local -z is the picture's up
        var centre = Project(m, 0f, 0f, 0f);
        bool flip = Mirrored(centre, Project(m, 1f, 0f, 0f), Project(m, 0f, 0f, -1f));
        for (int i = 0; i <= DiscSegments; i++)
        {
            float lx = 0.5f * ring[i].X, lz = 0.5f * ring[i].Y;
            ringUv[i] = new Vec2(flip ? 0.5f - lx : 0.5f + lx, 0.5f + lz);
            fanPoints[i] = Project(m, lx, 0f, lz);
        }
        Fan(centre, tex, tint);
    }

    void DrawSphere(Transform t, uint tex, RColor tint)
    {
        var s = t.lossyScale;
        float radius = 0.5f * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))) * view.PixelsPerUnit;
        var centre = view.ToScreen(t.position);
        for (int i = 0; i <= DiscSegments; i++)
        {
            var d = ring[i];
            ringUv[i] = new Vec2(0.5f + 0.5f * d.X, 0.5f - 0.5f * d.Y);
            fanPoints[i] = new Vec2(centre.X + radius * d.X, centre.Y - radius * d.Y);
        }
        Fan(centre, tex, tint);
    }

    void Fan(Vec2 centre, uint tex, RColor tint)
    {
        // rlgl keeps a texture only for quads, so each slice is a quad with its last corner doubled
        Rlgl.CheckRenderBatchLimit(4 * DiscSegments);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < DiscSegments; i++)
        {
            Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.TexCoord2f(ringUv[i].X, ringUv[i].Y); Rlgl.Vertex2f(fanPoints[i].X, fanPoints[i].Y);
            Rlgl.TexCoord2f(ringUv[i + 1].X, ringUv[i + 1].Y); Rlgl.Vertex2f(fanPoints[i + 1].X, fanPoints[i + 1].Y);
            Rlgl.TexCoord2f(ringUv[i + 1].X, ringUv[i + 1].Y); Rlgl.Vertex2f(fanPoints[i + 1].X, fanPoints[i + 1].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ------------------------------------------------------------------ text

    unsafe void DrawLabel(TextLabel label)
    {
        if (label.DisplayText.Length == 0) return;
        var tint = ToRaylib(label.color);
        if (tint.A == 0) return;

        var t = label.transform;
        var s = t.lossyScale;
        float sy = MathF.Abs(s.Y), sx = MathF.Abs(s.X);
        float size = label.fontSize * sy * view.PixelsPerUnit;
        if (size <= 0.01f || sx <= 1e-6f) return;

        var anchor = view.ToScreen(t.position);
        // labels always face the camera; they follow only a turn of their up axis in the screen plane
        var upEnd = view.ToScreen(Vector3.Transform(Vec3.UnitY, t.rotation) + t.position) - anchor;
        float minUp = 0.05f * view.PixelsPerUnit;
        float angle = upEnd.LengthSquared() > minUp * minUp ? MathF.Atan2(upEnd.X, -upEnd.Y) * (180f / MathF.PI) : 0f;
        bool transformed = MathF.Abs(angle) > 0.01f || MathF.Abs(sx / sy - 1f) > 0.01f;
        if (transformed)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(anchor.X, anchor.Y, 0f);
            Rlgl.Rotatef(angle, 0f, 0f, 1f);
            Rlgl.Scalef(sx / sy, 1f, 1f);
            anchor = Vec2.Zero;
        }

        var font = fonts.Regular;
        var lines = label.Utf8Lines;
        int lineCount = lines.Length;
        if (label.MaxWidth > 0f) size = FitSize(font, lines, size, label.MaxWidth * sy * view.PixelsPerUnit);
        float top = anchor.Y - lineCount * size / 2f;
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(tint.A * 0.55f));
        float d = 0.06f * size;

        for (int line = 0; line < lineCount; line++)
        {
            var bytes = lines[line];
            if (bytes.Length <= 1) continue; // an empty line: only the terminator

            fixed (byte* p = bytes)
            {
                var part = (sbyte*)p;
                // left-aligned text starts at the anchor whatever its width
                float x = label.alignment switch
                {
                    TextAlignment.Left => anchor.X,
                    TextAlignment.Right => anchor.X - MeasureTextEx(font, part, size, 0f).X,
                    _ => anchor.X - MeasureTextEx(font, part, size, 0f).X / 2f,
                };
                var pos = new Vector2(x, top + line * size);
                if (!transformed) pos = SnapToPixel(pos);
                if (label.outline)
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * MathF.PI / 4f;
                        DrawTextEx(font, part, pos + new Vector2(d * MathF.Cos(a), d * MathF.Sin(a)), size, 0f, shadow);
                    }
                DrawTextEx(font, part, pos, size, 0f, tint);
            }
        }

        if (transformed) Rlgl.PopMatrix();
    }

    /// <summary>The font size at which the widest line is no wider than <paramref name="maxPixels"/>.</summary>
    static unsafe float FitSize(Font font, byte[][] lines, float size, float maxPixels)
    {
        float widest = 0f;
        foreach (var bytes in lines)
            fixed (byte* p = bytes)
                widest = MathF.Max(widest, MeasureTextEx(font, (sbyte*)p, size, 0f).X);
        return widest > maxPixels ? size * maxPixels / widest : size;
    }

    /// <summary>Puts the pen on a whole window pixel so glyphs are not smeared across two.</summary>
    Vector2 SnapToPixel(Vector2 logical)
    {
        var box = Layout;
        float wx = MathF.Round(box.X + logical.X * box.Scale), wy = MathF.Round(box.Y + logical.Y * box.Scale);
        return new Vector2((wx - box.X) / box.Scale, (wy - box.Y) / box.Scale);
    }

    // ------------------------------------------------------------------ trails

    void DrawTrail(TrailRenderer trail)
    {
        int n = trail.PointCount;
        if (n < 2 || trail.time <= 0f) return;
        var c = ToRaylib(trail.color);
        for (int i = 0; i < n; i++)
        {
            var (p, age) = trail.GetPoint(i);
            trailPoints[i] = view.ToScreen(p);
            trailAlpha[i] = Math.Clamp(1f - age / trail.time, 0f, 1f) * trail.color.a;
        }
        float half = 0.5f * trail.width * view.PixelsPerUnit;
        if (half <= 0f) return;

        Vec2 prevNormal = Vec2.Zero;
        Vec2 NormalAt(int i)
        {
            var dir = trailPoints[Math.Min(i + 1, n - 1)] - trailPoints[Math.Max(i - 1, 0)];
            if (dir.LengthSquared() < 1e-8f) return prevNormal;
            dir = Vec2.Normalize(dir);
            return prevNormal = new Vec2(-dir.Y, dir.X);
        }

        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        var n0 = NormalAt(0);
        for (int i = 0; i < n - 1; i++)
        {
            var n1 = NormalAt(i + 1);
            var a = trailPoints[i];
            var b = trailPoints[i + 1];
            byte a0 = (byte)(trailAlpha[i] * 255f + 0.5f), a1 = (byte)(trailAlpha[i + 1] * 255f + 0.5f);
            Rlgl.Color4ub(c.R, c.G, c.B, a0);
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(a.X + n0.X * half, a.Y + n0.Y * half);
            Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(a.X - n0.X * half, a.Y - n0.Y * half);
            Rlgl.Color4ub(c.R, c.G, c.B, a1);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex2f(b.X - n1.X * half, b.Y - n1.Y * half);
            Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex2f(b.X + n1.X * half, b.Y + n1.Y * half);
            n0 = n1;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ------------------------------------------------------------------ textures

    /// <summary>
    /// Makes the pictures that this frame draws for the first time with their smaller levels, on
    /// every core at once, then uploads them (a plain copy). A picture kept from an earlier run is
    /// read from the cache, straight from its file; one painted now is handed to the cache to be
    /// written beside the frame.
    /// </summary>
    void PrepareNewTextures()
    {
        toPrepare.Clear();
        foreach (var item in items)
            if (item.Drawable is Renderer { material.mainTexture: { HostHandle: null } t } && !toPrepare.Contains(t))
                toPrepare.Add(t);
        if (toPrepare.Count == 0) return;
        var levels = new PictureCache.Entry?[toPrepare.Count];
        // kept pictures are a quick read each; only painting is worth spreading over the cores
        int missing = 0;
        for (int i = 0; i < toPrepare.Count; i++)
            if ((levels[i] = cache?.Kept(toPrepare[i])) == null) missing++;
        if (missing > 0)
            Parallel.For(0, toPrepare.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(missing, Environment.ProcessorCount) }, i =>
            {
                if (levels[i] == null) levels[i] = cache != null ? cache.PaintAndKeep(toPrepare[i]) : PictureCache.Paint(toPrepare[i]);
            });
        for (int i = 0; i < toPrepare.Count; i++)
        {
            Upload(toPrepare[i], levels[i]!);
            levels[i]!.Dispose(); // the GPU has its own copy now: a kept picture's file is let go
        }
        toPrepare.Clear();
    }

    unsafe void Upload(Texture texture, PictureCache.Entry picture)
    {
        Texture2D gpu;
        int count = picture.Levels;
        fixed (byte* data = picture.Pixels)
        {
            var img = new Image
            {
                Data = data,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = count,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = LoadTextureFromImage(img);
        }
        SetTextureFilter(gpu, gpu.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        SetTextureWrap(gpu, TextureWrap.Clamp);
        texture.HostHandle = gpu;
        uploaded.Add(texture);
    }

    /// <summary>
    /// Unloads the pictures that no active object of the scene shows now (those of the screen before,
    /// mostly); one that is shown again is uploaded again when it is first drawn, from the picture
    /// cache. Returns how many were unloaded.
    /// </summary>
    public int ReleaseUnshown()
    {
        var shown = new HashSet<Texture>();
        foreach (var o in engine.Objects)
        {
            if (!o.activeInHierarchy) continue;
            foreach (var c in o.ComponentList)
                if (c is Renderer { enabled: true, material.mainTexture: { } t }) shown.Add(t);
        }
        return uploaded.RemoveAll(t =>
        {
            if (shown.Contains(t)) return false;
            if (t.HostHandle is Texture2D g) UnloadTexture(g);
            t.HostHandle = null;
            return true;
        });
    }

    // ------------------------------------------------------------------ read back

    /// <summary>The logical screen as drawn so far this frame, at logical size; call before EndDrawing.</summary>
    public unsafe PixelImage? Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var box = Layout;
        var img = LoadImageFromScreen();
        if (img.Data == null) return null;
        try
        {
            return RaylibPixels.ToPixelImage(ref img, box.X, box.Y, box.Width, box.Height, engine.Screen.Width, engine.Screen.Height);
        }
        finally
        {
            UnloadImage(img);
        }
    }

    static RColor ToRaylib(Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        foreach (var t in uploaded)
        {
            if (t.HostHandle is Texture2D g) UnloadTexture(g);
            t.HostHandle = null;
        }
        uploaded.Clear();
    }
}
