using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TableFootball.Platform;

/// <summary>Reading raylib images back into pictures the game can look at.</summary>
internal static class RaylibPixels
{
    /// <summary>
    /// A rectangle of a raylib image (clamped to the image) as RGBA, optionally resized to the
    /// given size first. Changes <paramref name="img"/> in place; the caller still unloads it.
    /// </summary>
    public static unsafe PixelImage ToPixelImage(ref Image img, int x, int y, int width, int height, int resizeWidth = 0, int resizeHeight = 0)
    {
        x = Math.Clamp(x, 0, img.Width - 1);
        y = Math.Clamp(y, 0, img.Height - 1);
        width = Math.Min(width, img.Width - x);
        height = Math.Min(height, img.Height - y);
        if (x != 0 || y != 0 || width != img.Width || height != img.Height)
            ImageCrop(ref img, new Rectangle(x, y, width, height));
        if (resizeWidth > 0 && resizeHeight > 0 && (img.Width != resizeWidth || img.Height != resizeHeight))
            ImageResize(ref img, resizeWidth, resizeHeight);
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var result = new PixelImage(img.Width, img.Height);
        new ReadOnlySpan<byte>(img.Data, result.Rgba.Length).CopyTo(result.Rgba);
        return result;
    }
}
