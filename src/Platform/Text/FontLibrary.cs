using System.Diagnostics;
using System.IO;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TableFootball.Platform;

/// <summary>
/// The TrueType face the window draws every label with: DejaVu Sans, which covers Latin and the
/// Arabic presentation forms that <see cref="ArabicText"/> shapes into. Loaded once per window.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const int BaseSize = 64;

    static readonly string[] KnownRegular =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
    };

    bool disposed;

    FontLibrary(Font regular, bool isDefault)
    {
        Regular = regular;
        IsDefault = isDefault;
    }

    public Font Regular { get; }

    /// <summary>True when no TrueType file was found and raylib's built-in bitmap font stands in.</summary>
    public bool IsDefault { get; }

    /// <summary>Loads the face; needs an open window.</summary>
    public static FontLibrary Load()
    {
        string? regular = FindRegular();
        if (regular != null && TryLoad(regular, out var font))
            return new FontLibrary(font, false);
        Debug.Log(regular == null
            ? "No DejaVu Sans font found; text is drawn with raylib's built-in font (no Arabic)."
            : $"The font {regular} could not be loaded; text is drawn with raylib's built-in font (no Arabic).");
        return new FontLibrary(GetFontDefault(), true);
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

    static bool TryLoad(string path, out Font font)
    {
        var codepoints = Codepoints();
        // DejaVu's tallest Arabic glyphs overhang the line box; raylib warns about each one
        SetTraceLogLevel(TraceLogLevel.Error);
        font = LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == GetFontDefault().Texture.Id)
            return false;
        var tex = font.Texture;
        GenTextureMipmaps(ref tex);
        font.Texture = tex;
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    internal static string? FindRegular()
    {
        string? matched = AskFontconfig("DejaVu Sans:style=Book");
        if (matched != null && Path.GetFileName(matched).StartsWith("DejaVuSans", StringComparison.OrdinalIgnoreCase))
            return matched;
        foreach (var p in KnownRegular)
            if (File.Exists(p)) return p;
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
