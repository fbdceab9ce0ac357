using Raylib_cs;

namespace TableFootball.Platform;

/// <summary>PNG encoding of pictures held on the CPU; needs no window.</summary>
public static class PngEncoder
{
    /// <summary>Drops the alpha channel: 3 bytes a pixel, row 0 at the top.</summary>
    public static byte[] ToRgb24(PixelImage image)
    {
        var src = image.Rgba;
        var rgb = new byte[image.Width * image.Height * 3];
        for (int i = 0, j = 0; i < src.Length; i += 4, j += 3)
        {
            rgb[j] = src[i];
            rgb[j + 1] = src[i + 1];
            rgb[j + 2] = src[i + 2];
        }
        return rgb;
    }

    /// <summary>A PNG file of 24-bit RGB pixels (8 bits a channel, no alpha).</summary>
    public static byte[] EncodeRgb24(int width, int height, byte[] rgb)
    {
        if (rgb.Length != width * height * 3) throw new ArgumentException("Expected 3 bytes a pixel.", nameof(rgb));
        return Encode(width, height, rgb, PixelFormat.UncompressedR8G8B8);
    }

    public static byte[] EncodeRgb24(PixelImage image) => EncodeRgb24(image.Width, image.Height, ToRgb24(image));

    /// <summary>A PNG file that keeps the picture's alpha (for icons).</summary>
    public static byte[] EncodeRgba32(PixelImage image) => Encode(image.Width, image.Height, image.Rgba, PixelFormat.UncompressedR8G8B8A8);

    static unsafe byte[] Encode(int width, int height, byte[] data, PixelFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        fixed (byte* pixels = data)
        {
            var image = new Image
            {
                Data = pixels,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = format,
            };
            int size = 0;
            byte* png;
            fixed (byte* ext = ".png\0"u8)
                png = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (png == null || size <= 0) throw new InvalidOperationException("PNG encoding failed.");
            try
            {
                return new ReadOnlySpan<byte>(png, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
    }
}
