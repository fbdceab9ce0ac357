namespace TableFootball.Platform;

/// <summary>
/// A picture held on the CPU: RGBA, 4 bytes a pixel, row 0 at the top.
/// Textures are described by one of these and uploaded by the window host when first drawn.
/// </summary>
public sealed class PixelImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    public Color32 this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
        set
        {
            int i = (y * Width + x) * 4;
            Rgba[i] = value.r; Rgba[i + 1] = value.g; Rgba[i + 2] = value.b; Rgba[i + 3] = value.a;
        }
    }

    public void Fill(Color32 c)
    {
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            Rgba[i] = c.r; Rgba[i + 1] = c.g; Rgba[i + 2] = c.b; Rgba[i + 3] = c.a;
        }
    }
}
