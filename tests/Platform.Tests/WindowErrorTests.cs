/*
 * Checks the parts of WindowHost and NativeLog that can be tested without opening a window:
 * spotting a missing display from environment variables, turning the window library's messages
 * into one readable line, and counting colours in a frame read back from the window. All input is
 * made up here, as strings or a byte array.
 */
using System.Collections.Generic;
using Xunit;

namespace TableFootball.Platform.Tests;

public sealed class WindowErrorTests
{
    [Theory]
    [InlineData(null, null, "no graphical display: DISPLAY is not set")]
    [InlineData("", "", "no graphical display: DISPLAY is not set")]
    [InlineData(":0", null, null)]
    [InlineData(null, "wayland-0", null)]
    public void Without_a_display_the_window_is_not_even_tried(string? display, string? wayland, string? expected)
    {
        if (!System.OperatingSystem.IsLinux()) return; // other systems always have their own
        // The variables are handed over through a lookup function, so the real environment of the
        // test process is neither read nor changed. Empty counts as unset, and either variable
        // alone is enough.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(expected, WindowHost.MissingDisplay(name => env.GetValueOrDefault(name)));
    }

    /// <summary>
    /// Text up to "Description: " is dropped, and a message without it is kept whole. Codes 65542
    /// and 65543 lead to the driver wording, the other rows to the display wording. The two calls
    /// judge separately: a message that is not fatal still gets a line.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: 65550 Description: X11: The DISPLAY environment variable is missing", true,
        "no graphical display: X11: The DISPLAY environment variable is missing")]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :77", true,
        "no graphical display: X11: Failed to open display :77")]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true,
        "no usable graphics driver (OpenGL 3.3): GLX: Failed to create context: GLXBadFBConfig")]
    [InlineData("GLFW: Error: 65542 Description: GLX: No GLXFBConfigs returned", true,
        "no usable graphics driver (OpenGL 3.3): GLX: No GLXFBConfigs returned")]
    [InlineData("GLFW: Failed to initialize GLFW", true, "no graphical display: GLFW: Failed to initialize GLFW")]
    [InlineData("GLFW: Error: 65544 Description: X11: RandR gamma ramp support seems broken", false,
        "no graphical display: X11: RandR gamma ramp support seems broken")]
    [InlineData("AUDIO: Failed to initialize playback device", false, "no graphical display: AUDIO: Failed to initialize playback device")]
    public void The_window_librarys_complaint_becomes_one_line_saying_what_is_missing(string problem, bool fatal, string line)
    {
        Assert.Equal(fatal, NativeLog.IsFatal(problem));
        Assert.Equal(line, WindowHost.Describe(problem));
    }

    /// <summary>A window's read-back: black bars left and right of a picture whose every column has its own colour.</summary>
    static byte[] Letterboxed(int width, int height, int barWidth, bool blank)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = barWidth; x < width - barWidth; x++)
            {
                int at = (y * width + x) * 4;
                // The cast wraps at 256, but 7 is odd, so no two columns fewer than 256 apart
                // share a red value.
                rgba[at] = blank ? (byte)30 : (byte)(x * 7);
                rgba[at + 1] = blank ? (byte)90 : (byte)(x * 3);
                rgba[at + 2] = 40;
                rgba[at + 3] = (byte)(y % 2 * 255); // alpha is not looked at
            }
        return rgba;
    }

    [Theory]
    [InlineData(false, 24)] // every grid column lands on a colour of its own, never on a bar
    [InlineData(true, 1)]   // one colour inside the bars: blank, however black the bars are
    public void The_first_frames_check_counts_the_colours_inside_the_letterbox_only(bool blank, int colours)
    {
        const int width = 130, height = 60, bar = 15;
        var rgba = Letterboxed(width, height, bar, blank);
        // The bars are left out: the area starts at x = 15 and is 130 - 2 × 15 = 100 wide.
        Assert.Equal(colours, WindowHost.DistinctColours(rgba, width, height, bar, 0, width - 2 * bar, height));
        if (blank) Assert.Equal(2, WindowHost.DistinctColours(rgba, width, height, 0, 0, width, height)); // the whole window: the bars' black too
    }
}
