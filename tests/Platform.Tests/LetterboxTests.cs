/*
 * Checks how an 800 x 480 logical screen is placed in windows of other shapes, and that points
 * convert between the two and back.
 */
using Xunit;
using Vec2 = System.Numerics.Vector2;

namespace TableFootball.Platform.Tests;

public class LetterboxTests
{
    /// <summary>
    /// For 1000 x 400 the height limits the scale to 400/480, so the width is 666.7, rounded to
    /// 667, and the 333 left over put the box at x = 166.
    /// </summary>
    [Theory]
    [InlineData(800, 480, 0, 0, 800, 480)]     // the window the game opens
    [InlineData(1000, 400, 166, 0, 667, 400)]  // wide: bars left and right
    [InlineData(1024, 768, 0, 77, 1024, 614)]  // tall: bars top and bottom
    [InlineData(1600, 960, 0, 0, 1600, 960)]   // twice the size
    public void The_logical_screen_is_fitted_centred_and_keeps_its_shape(int w, int h, int x, int y, int bw, int bh)
    {
        var box = Letterbox.Fit(w, h, 800, 480);
        Assert.Equal((x, y, bw, bh), (box.X, box.Y, box.Width, box.Height));
    }

    [Theory]
    [InlineData(800, 480)]
    [InlineData(1000, 400)]
    [InlineData(1024, 768)]
    public void Window_pixels_and_logical_points_map_both_ways_with_the_origin_at_the_bottom_left(int w, int h)
    {
        var box = Letterbox.Fit(w, h, 800, 480);
        var bottomLeft = box.LogicalToWindow(new Vec2(0, 0));
        Assert.Equal(box.X, bottomLeft.X, 3);
        // Window y grows downwards and logical y upwards, so logical zero lies on the box's lower
        // edge.
        Assert.Equal(box.Y + box.Height, bottomLeft.Y, 0);
        var p = new Vec2(123, 456);
        var back = box.WindowToLogical(box.LogicalToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }
}
