using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TableFootball.Platform;

/// <summary>
/// The TrueType face the window draws every label with: DejaVu Sans, which covers Latin and the
/// Arabic presentation forms that <see cref="ArabicText"/> shapes into. Loaded once per window.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>The glyphs' size in the atlas at the logical size (and the smallest atlas made).</summary>
    public const int BaseSize = 64;

    /// <summary>The largest glyphs an atlas is made with.</summary>
    public const int MaxSize = 128;

    /// <summary>
    /// The atlas's glyph size for a window that shows the logical screen at <paramref name="scale"/>:
    /// large enough that the largest captions (about 60 logical pixels) are drawn from glyphs at most a
    /// fifth smaller than on screen, in steps of 8, from <see cref="BaseSize"/> to <see cref="MaxSize"/>.
    /// Smaller text is drawn from the atlas's smaller levels.
    /// </summary>
    public static int SizeFor(float scale) =>
        float.IsFinite(scale) ? Math.Clamp((int)MathF.Ceiling(50f * scale / 8f - 1e-3f) * 8, BaseSize, MaxSize) : BaseSize;

    static readonly ImmutableArray<string> KnownRegular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
    ];

    bool disposed;

    FontLibrary(Font regular, bool isDefault, int size)
    {
        Regular = regular;
        IsDefault = isDefault;
        Size = size;
    }

    public Font Regular { get; private set; }

    /// <summary>The glyph size of the atlas in use.</summary>
    public int Size { get; private set; }

    /// <summary>Puts a face rasterised at another size in the place of the one in use; needs the window.</summary>
    public void Replace(PreparedFont? prepared)
    {
        if (disposed || IsDefault || prepared is not { Glyphs: not null } p)
        {
            prepared?.Dispose();
            return;
        }
        var font = p.Upload();
        UnloadFont(Regular);
        Regular = font;
        Size = p.Size;
    }

    /// <summary>True when no TrueType file was found and raylib's built-in bitmap font stands in.</summary>
    public bool IsDefault { get; }

    /// <summary>Loads the face; needs an open window.</summary>
    public static FontLibrary Load() => Load(Prepare(null, BaseSize));

    /// <summary>
    /// Finds the face and rasterises its glyphs into an atlas with all its smaller levels: the
    /// work that needs no window, so it may run while the window opens.
    /// </summary>
    public static Task<PreparedFont?> PrepareAsync(PictureCache? cache = null, int size = BaseSize) => Task.Run(() => Prepare(cache, size));

    /// <summary>Uploads a prepared face (none: raylib's built-in font); needs an open window.</summary>
    public static FontLibrary Load(Task<PreparedFont?> prepared) => Load(prepared.GetAwaiter().GetResult());

    static FontLibrary Load(PreparedFont? prepared)
    {
        if (prepared is { Glyphs: not null } p)
            return new FontLibrary(p.Upload(), false, p.Size);
        Debug.Log(prepared == null
            ? "No DejaVu Sans font found; text is drawn with raylib's built-in font (no Arabic)."
            : $"The font {prepared.Path} could not be loaded; text is drawn with raylib's built-in font (no Arabic).");
        return new FontLibrary(GetFontDefault(), true, BaseSize);
    }

    /// <summary>Every codepoint the atlas holds.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (int c = from; c <= to; c++) list.Add(c);
        }
        Range(32, 126);
        Range(160, 255);
        Range(0x2010, 0x2027);
        Range(0x2190, 0x2193);
        Range(0x0600, 0x06FF);
        Range(0xFB50, 0xFBFF);
        Range(0xFE70, 0xFEFF);
        return list.ToArray();
    }

    static PreparedFont? Prepare(PictureCache? cache, int size)
    {
        string? path = FindRegular();
        if (path == null) return null;
        if (cache == null) return PreparedFont.Rasterise(path, size);
        string key = CacheKey(path, size);
        var entry = cache.Load(key);
        if (PreparedFont.FromCache(path, size, entry) is { } kept) return kept;
        entry?.Dispose(); // not this face's glyphs: painted again below
        var font = PreparedFont.Rasterise(path, size);
        if (font.ToCacheEntry() is { } painted) cache.Save(key, painted);
        return font;
    }

    /// <summary>The atlas's name in the cache: the face's file as it is now, the size and the glyphs it holds.</summary>
    static string CacheKey(string path, int size)
    {
        var file = new FileInfo(path);
        long length = file.Exists ? file.Length : 0, stamp = file.Exists ? file.LastWriteTimeUtc.Ticks : 0;
        return $"font-{Path.GetFileNameWithoutExtension(path)}-{size}-{Codepoints().Length}-{length}-{stamp}-rows";
    }

    /// <summary>A face rasterised on the CPU, waiting for its upload.</summary>
    public sealed unsafe class PreparedFont : IDisposable
    {
        // raylib's own padding round each glyph of a TrueType atlas
        const int GlyphPadding = 4;

        PreparedFont(string path, int size)
        {
            Path = path;
            Size = size;
        }

        public string Path { get; }

        /// <summary>The glyphs' size in the atlas.</summary>
        public int Size { get; }
        internal GlyphInfo* Glyphs { get; private set; }
        Rectangle* recs;
        int count;
        // the atlas with its levels: painted now, or read from the cache's file until the upload
        PictureCache.Entry? atlas;

        internal static PreparedFont Rasterise(string path, int size)
        {
            var font = new PreparedFont(path, size);
            byte[] file;
            try { file = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return font; }
            var codepoints = Codepoints();
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
                font.Glyphs = LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
            if (font.Glyphs == null) return font;
            font.count = codepoints.Length;
            Rectangle* recs = null;
            var atlas = GenImageFontAtlas(font.Glyphs, &recs, font.count, size, GlyphPadding, 0);
            font.recs = recs;
            if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
            {
                UnloadImage(atlas);
                UnloadFontData(font.Glyphs, font.count);
                MemFree(recs);
                font.Glyphs = null;
                return font;
            }
            // raylib's atlas is a square of a power of two, often less than half of it filled: keep only the
            // rows the glyphs use (the glyphs' rectangles are in pixels, so they stay as they are)
            float used = 0f;
            for (int i = 0; i < font.count; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height);
            int rows = Math.Min(atlas.Height, ((int)MathF.Ceiling(used) + GlyphPadding + 7) / 8 * 8);
            var grayAlpha = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * rows * 2);
            // raylib's atlas is white throughout, its glyphs only in the alpha: keep the alpha alone (half the
            // memory), drawn white through the texture's swizzle, where the driver can be asked for one
            if (OnlyAlpha(grayAlpha) is { } alpha)
                font.atlas = new PictureCache.Entry(atlas.Width, rows, 1, MipChain.Levels(atlas.Width, rows), Array.Empty<byte>(),
                    MipChain.Build(alpha, atlas.Width, rows, 1, out _));
            else
                font.atlas = new PictureCache.Entry(atlas.Width, rows, 2, MipChain.Levels(atlas.Width, rows), Array.Empty<byte>(),
                    MipChain.Build(grayAlpha, atlas.Width, rows, 2, out _));
            UnloadImage(atlas);
            return font;
        }

        /// <summary>The atlas with its levels and every glyph's metrics, for the picture cache; null when rasterising failed.</summary>
        internal PictureCache.Entry? ToCacheEntry()
        {
            if (Glyphs == null || atlas == null) return null;
            var meta = new byte[count * GlyphBytes];
            var span = meta.AsSpan();
            for (int i = 0; i < count; i++)
            {
                var g = Glyphs[i];
                var r = recs[i];
                var at = span[(i * GlyphBytes)..];
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(at, g.Value);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(at[4..], g.OffsetX);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(at[8..], g.OffsetY);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(at[12..], g.AdvanceX);
                System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(at[16..], r.X);
                System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(at[20..], r.Y);
                System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(at[24..], r.Width);
                System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(at[28..], r.Height);
            }
            return atlas.WithMeta(meta);
        }

        const int GlyphBytes = 32;

        /// <summary>
        /// A face as an earlier run rasterised it, or null when the entry is missing or does not hold
        /// exactly this face's glyphs. The glyphs keep no pictures of their own: drawing reads the atlas.
        /// </summary>
        internal static PreparedFont? FromCache(string path, int size, PictureCache.Entry? entry)
        {
            var codepoints = Codepoints();
            if (entry is not { Channels: 1 or 2 } e || e.Meta.Length != codepoints.Length * GlyphBytes) return null;
            var meta = e.Meta.AsSpan();
            for (int i = 0; i < codepoints.Length; i++)
                if (System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(meta[(i * GlyphBytes)..]) != codepoints[i]) return null;
            var font = new PreparedFont(path, size)
            {
                count = codepoints.Length,
                atlas = e,
            };
            // raylib frees these two with the font, so they come from its allocator
            var glyphs = (GlyphInfo*)MemAlloc((uint)(font.count * sizeof(GlyphInfo)));
            var rects = (Rectangle*)MemAlloc((uint)(font.count * sizeof(Rectangle)));
            for (int i = 0; i < font.count; i++)
            {
                var at = meta[(i * GlyphBytes)..];
                glyphs[i] = new GlyphInfo
                {
                    Value = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(at),
                    OffsetX = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(at[4..]),
                    OffsetY = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(at[8..]),
                    AdvanceX = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(at[12..]),
                };
                rects[i] = new Rectangle(
                    System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(at[16..]),
                    System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(at[20..]),
                    System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(at[24..]),
                    System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(at[28..]));
            }
            font.Glyphs = glyphs;
            font.recs = rects;
            return font;
        }

        /// <summary>Lets a kept atlas's file go without uploading it (done by the upload itself).</summary>
        public void Dispose()
        {
            atlas?.Dispose();
            atlas = null;
        }

        /// <summary>The alpha of a white gray-and-alpha picture, or null when some pixel is not white.</summary>
        internal static byte[]? OnlyAlpha(ReadOnlySpan<byte> grayAlpha)
        {
            var alpha = new byte[grayAlpha.Length / 2];
            for (int i = 0; i < alpha.Length; i++)
            {
                if (grayAlpha[2 * i] != 255) return null;
                alpha[i] = grayAlpha[2 * i + 1];
            }
            return alpha;
        }

        /// <summary>An alpha-only atlas as raylib's white gray-and-alpha one, for a driver that takes no swizzle.</summary>
        internal static byte[] WhiteGrayAlpha(ReadOnlySpan<byte> alpha)
        {
            var grayAlpha = new byte[alpha.Length * 2];
            for (int i = 0; i < alpha.Length; i++)
            {
                grayAlpha[2 * i] = 255;
                grayAlpha[2 * i + 1] = alpha[i];
            }
            return grayAlpha;
        }

        internal Font Upload()
        {
            Texture2D texture;
            var a = atlas!;
            bool alphaOnly = a.Channels == 1 && TextureSwizzle.Available;
            var expanded = a.Channels == 1 && !alphaOnly ? WhiteGrayAlpha(a.Pixels) : null;
            fixed (byte* data = expanded ?? a.Pixels)
            {
                texture = LoadTextureFromImage(new Image
                {
                    Data = data,
                    Width = a.Width,
                    Height = a.Height,
                    Mipmaps = a.Levels,
                    Format = alphaOnly ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha,
                });
            }
            if (alphaOnly) TextureSwizzle.WhiteWithRedAsAlpha(texture.Id);
            SetTextureFilter(texture, TextureFilter.Trilinear);
            a.Dispose(); // uploaded: a kept atlas's file is let go
            atlas = null;
            return new Font
            {
                BaseSize = Size,
                GlyphCount = count,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = recs,
                Glyphs = Glyphs,
            };
        }
    }

    internal static string? FindRegular()
    {
        // where the systems put it, before asking fontconfig (a process of its own, far dearer than a look)
        foreach (var p in KnownRegular)
            if (File.Exists(p)) return p;
        string? matched = AskFontconfig("DejaVu Sans:style=Book");
        // fontconfig matched some other face: better than the bitmap font, though it may lack Arabic
        return matched;
    }

    static string? AskFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { /* already gone */ }
                return null;
            }
            string output = read.Result.Trim();
            return p.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!IsDefault) UnloadFont(Regular);
    }
}
