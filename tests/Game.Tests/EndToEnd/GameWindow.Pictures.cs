using System.IO;
using System.Numerics;
using Raylib_cs;

namespace TableFootball.Tests.EndToEnd;
/// <summary>Screenshots of the window and what the tests read from them.</summary>
public sealed partial class GameWindow
{
    // ------------------------------------------------------------------ pictures

    /// <summary>
    /// Photographs the whole screen into <paramref name="savePath"/> (PNG) and returns the part of it
    /// that the game's window covers: what the player sees, row 0 at the top.
    /// </summary>
    public PixelImage Screenshot(string savePath)
    {
        var (wx, wy, ww, wh) = WindowGeometry();
        string? dir = Path.GetDirectoryName(Path.GetFullPath(savePath));
        if (dir != null) Directory.CreateDirectory(dir);
        var (code, _, err) = Run("import", TimeSpan.FromSeconds(20), "-display", ":" + Display, "-window", "root", savePath);
        if (code != 0) throw new InvalidOperationException($"import failed ({code}): {err}");
        return LoadPicture(savePath, wx, wy, ww, wh);
    }

    /// <summary>Reads a picture file as RGBA, cropped to the given rectangle (clamped to the picture).</summary>
    public static PixelImage LoadPicture(string path, int x = 0, int y = 0, int width = int.MaxValue, int height = int.MaxValue)
    {
        var img = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(img)) throw new InvalidDataException($"Cannot read the picture {path}.");
        try
        {
            return RaylibPixels.ToPixelImage(ref img, x, y, width, height);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>The colour under a logical point (origin bottom left) of a window-sized screenshot.</summary>
    public static Color32 ColorAt(PixelImage windowShot, float logicalX, float logicalY)
    {
        var box = Letterbox.Fit(windowShot.Width, windowShot.Height, LogicalWidth, LogicalHeight);
        var p = box.LogicalToWindow(new Vector2(logicalX, logicalY));
        int x = Math.Clamp((int)p.X, 0, windowShot.Width - 1), y = Math.Clamp((int)p.Y, 0, windowShot.Height - 1);
        return windowShot[x, y];
    }

    /// <summary>The green of the pitch, the one-player card and the start button, as a screenshot shows it.</summary>
    public static bool Greenish(Color32 c) => c.g > c.r + 40 && c.g > c.b + 20;

    /// <summary>True for a picture with next to nothing on it: fewer than 8 distinct colours on a 24 × 16 grid.</summary>
    public static bool LooksBlank(PixelImage img)
    {
        var colours = new HashSet<Color32>();
        for (int gy = 0; gy < 16; gy++)
            for (int gx = 0; gx < 24; gx++)
            {
                int x = (int)((gx + 0.5f) * img.Width / 24f), y = (int)((gy + 0.5f) * img.Height / 16f);
                var c = img[x, y];
                colours.Add(c with { a = 255 });
            }
        return colours.Count < 8;
    }
}
