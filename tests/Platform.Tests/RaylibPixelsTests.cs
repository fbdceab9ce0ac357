/*
 * Checks how RaylibPixels.ToPixelImage cuts a rectangle out of a Raylib image, converts it to RGBA
 * and optionally resizes it. The pictures are generated in memory, and each test unloads its own
 * in a finally block because Raylib holds the pixels in native memory.
 */
using Raylib_cs;
using Xunit;

namespace TableFootball.Platform.Tests;

public class RaylibPixelsTests
{
    /// <summary>A 6 × 4 RGB picture (no alpha, so it must be converted) whose every pixel tells where it is.</summary>
    static Image Numbered()
    {
        var img = Raylib.GenImageColor(6, 4, new Raylib_cs.Color(0, 0, 0, 255));
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 6; x++)
                Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color((byte)(10 * x), (byte)(10 * y), (byte)200, (byte)255));
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        return img;
    }

    /// <summary>
    /// A negative corner moves to 0 while the size stays: (-3, -1) with 2 × 2 gives the 2 × 2 at
    /// the origin. Overhang is cut: from (4, 2), 10 × 10 shrinks to 6 - 4 = 2 by 4 - 2 = 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, int.MaxValue, int.MaxValue, 0, 0, 6, 4)] // the whole picture
    [InlineData(2, 1, 3, 2, 2, 1, 3, 2)]                       // a rectangle inside it
    [InlineData(4, 2, 10, 10, 4, 2, 2, 2)]                     // overhanging the bottom right
    [InlineData(-3, -1, 2, 2, 0, 0, 2, 2)]                     // starting off the top left
    public void A_rectangle_is_clamped_to_the_picture_and_read_row_by_row_from_the_top(
        int x, int y, int w, int h, int fromX, int fromY, int expectW, int expectH)
    {
        var img = Numbered();
        try
        {
            var pic = RaylibPixels.ToPixelImage(ref img, x, y, w, h);
            Assert.Equal((expectW, expectH), (pic.Width, pic.Height));
            for (int py = 0; py < pic.Height; py++)
                for (int px = 0; px < pic.Width; px++)
                    Assert.Equal(new Color32((byte)(10 * (fromX + px)), (byte)(10 * (fromY + py)), 200, 255), pic[px, py]);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [Fact]
    public void The_cropped_rectangle_is_resized_when_asked()
    {
        var img = Raylib.GenImageColor(8, 8, new Raylib_cs.Color(30, 60, 90, 255));
        try
        {
            var pic = RaylibPixels.ToPixelImage(ref img, 0, 0, 4, 8, resizeWidth: 2, resizeHeight: 3);
            Assert.Equal((2, 3), (pic.Width, pic.Height));
            // One colour throughout means scaling cannot alter it, so the far corner of the 2 × 3
            // result is predictable.
            Assert.Equal(new Color32(30, 60, 90, 255), pic[1, 2]);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
