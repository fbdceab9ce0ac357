using System.IO;

namespace TableFootball.Content;

/// <summary>
/// The application's icon: the game's ball on a rounded square of pitch with its halfway line
/// and centre circle, as a PNG and as a Windows ICO of several sizes.
/// </summary>
public static class AppIcon
{
    public const int Size = 256;
    static readonly ImmutableArray<int> IcoSizes = [ 16, 32, 48, 256 ];

    /// <summary>The icon at 256 × 256, transparent round its corners.</summary>
    public static PixelImage Draw()
    {
        var img = new PixelImage(Size, Size);
        const float s = Size;
        var top = Paint.Hex(0x34B35A);
        var bottom = Paint.Hex(0x16713A);
        Paint.RoundRect(img, 6f, 6f, s - 12f, s - 12f, 48f, Paint.Hex(0x0C3D20));
        Paint.RoundRect(img, 10f, 10f, s - 20f, s - 20f, 44f, (x, y) =>
        {
            // mowing stripes across the tile
            var row = Color32.Lerp(top, bottom, y / s);
            return ((int)(x / 32f) & 1) == 0 ? row : Paint.Lighten(row, 0.06f);
        });
        var line = new Color32(255, 255, 255, 200);
        Paint.Line(img, new System.Numerics.Vector2(s / 2f, 14f), new System.Numerics.Vector2(s / 2f, s - 14f), 5f, line);
        Paint.Ring(img, s / 2f, s / 2f, 82f, 5f, line);

        // the ball, with a soft shadow, at its own size
        var ball = Pictures.Ball();
        Paint.Disc(img, s / 2f + 6f, s / 2f + 10f, ball.Width / 2f - 2f, new Color32(0, 0, 0, 90), feather: 10f);
        int ox = (Size - ball.Width) / 2, oy = (Size - ball.Height) / 2;
        for (int y = 0; y < ball.Height; y++)
            for (int x = 0; x < ball.Width; x++)
            {
                var c = ball[x, y];
                if (c.a > 0) Paint.Blend(img, ox + x, oy + y, c with { a = 255 }, c.a / 255f);
            }
        return img;
    }

    /// <summary>Writes table-football.png and table-football.ico into the folder; returns their paths.</summary>
    public static (string png, string ico) Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var icon = Draw();
        string png = Path.Combine(folder, "table-football.png");
        string ico = Path.Combine(folder, "table-football.ico");
        File.WriteAllBytes(png, PngEncoder.EncodeRgba32(icon));
        File.WriteAllBytes(ico, Ico(icon));
        return (png, ico);
    }

    /// <summary>An ICO file holding the icon at 16, 32, 48 and 256 pixels, each entry a PNG.</summary>
    public static byte[] Ico(PixelImage icon)
    {
        var pngs = new List<byte[]>();
        foreach (int size in IcoSizes) pngs.Add(PngEncoder.EncodeRgba32(size == icon.Width ? icon : Shrink(icon, size)));
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); // reserved
        w.Write((ushort)1); // an icon
        w.Write((ushort)pngs.Count);
        int offset = 6 + 16 * pngs.Count;
        for (int i = 0; i < pngs.Count; i++)
        {
            int size = IcoSizes[i];
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits a pixel
            w.Write(pngs[i].Length);
            w.Write(offset);
            offset += pngs[i].Length;
        }
        foreach (var png in pngs) w.Write(png);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>The picture made smaller, each pixel the alpha-weighted mean of the pixels it covers.</summary>
    public static PixelImage Shrink(PixelImage src, int size)
    {
        var dst = new PixelImage(size, size);
        float step = (float)src.Width / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int x0 = (int)(x * step), x1 = Math.Max(x0 + 1, (int)((x + 1) * step));
                int y0 = (int)(y * step), y1 = Math.Max(y0 + 1, (int)((y + 1) * step));
                float r = 0, g = 0, b = 0, a = 0;
                int n = 0;
                for (int sy = y0; sy < y1; sy++)
                    for (int sx = x0; sx < x1; sx++, n++)
                    {
                        var c = src[sx, sy];
                        float ca = c.a / 255f;
                        r += c.r * ca; g += c.g * ca; b += c.b * ca; a += ca;
                    }
                dst[x, y] = a <= 0f ? Paint.Clear
                    : new Color32(Paint.ToByte(r / a), Paint.ToByte(g / a), Paint.ToByte(b / a), Paint.ToByte(a / n * 255f));
            }
        return dst;
    }
}
