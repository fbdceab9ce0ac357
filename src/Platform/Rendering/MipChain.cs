namespace TableFootball.Platform;

/// <summary>
/// A picture with all its smaller levels, each half the size of the one before (2 × 2 box
/// filter), down to 1 × 1, laid end to end as the GPU upload wants them. Made on the CPU: a
/// software GL driver takes far longer to make the same levels itself.
/// </summary>
internal static class MipChain
{
    /// <summary>The number of levels of a full chain for a picture of that size.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int size = Math.Max(width, height); size > 1; size /= 2) levels++;
        return levels;
    }

    /// <summary>
    /// The levels of <paramref name="pixels"/> (<paramref name="channels"/> bytes a pixel, rows top
    /// to bottom): level 0 is a copy of the picture, each further level is width / 2 × height / 2
    /// (at least 1), each pixel the mean of the 2 × 2 block above it.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> pixels, int width, int height, int channels, out int levels)
    {
        levels = Levels(width, height);
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * channels;
        var chain = new byte[total];
        pixels[..(width * height * channels)].CopyTo(chain);

        int srcOffset = 0, sw = width, sh = height;
        int dstOffset = width * height * channels;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            Halve(chain, srcOffset, sw, sh, dstOffset, dw, dh, channels);
            srcOffset = dstOffset;
            dstOffset += dw * dh * channels;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    static void Halve(byte[] data, int src, int sw, int sh, int dst, int dw, int dh, int channels)
    {
        int stride = sw * channels;
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            int row0 = src + y0 * stride, row1 = src + y1 * stride;
            int o = dst + y * dw * channels;
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1) * channels, x1 = Math.Min(2 * x + 1, sw - 1) * channels;
                for (int c = 0; c < channels; c++)
                {
                    int sum = data[row0 + x0 + c] + data[row0 + x1 + c] + data[row1 + x0 + c] + data[row1 + x1 + c];
                    data[o++] = (byte)((sum + 2) >> 2);
                }
            }
        }
    }
}
