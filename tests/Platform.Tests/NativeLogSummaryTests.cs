/*
 * Checks how NativeLog turns raylib's start-up messages into one summary line. Run feeds it a
 * recorded start, a warning, a summary call, thirty late messages and a second summary call, and
 * returns what reached the Line callback. The tests compare that list with summarising on and off.
 * NativeLog is static, so Run puts its settings back and the collection keeps these tests apart
 * from others.
 */
using System.Collections.Generic;
using Raylib_cs;
using Xunit;

namespace TableFootball.Platform.Tests;

[Collection(NativeLogCollection.Name)]
public sealed class NativeLogSummaryTests
{
    /// <summary>
    /// Nine lines, the count the summary quotes. raylib's own number, the display size, the
    /// renderer and the OpenGL text are picked out of them; the window size comes from the caller.
    /// </summary>
    static readonly string[] StartLines =
    {
        "Initializing raylib 5.5",
        "Platform backend: DESKTOP (GLFW)",
        "    > Display size: 1280 x 800",
        "    > Screen size:  800 x 480",
        "GL: OpenGL device information:",
        "    > Vendor:   Mesa/X.org",
        "    > Renderer: llvmpipe (LLVM 15.0.6, 256 bits)",
        "    > Version:  4.5 (Core Profile) Mesa 22.3.6",
        "TEXTURE: [ID 1] Texture loaded successfully (1x1 | R8G8B8A8 | 1 mipmaps)",
    };

    /// <summary>
    /// Calls between after the start lines and the warning but before the summary, so a test can
    /// check what has passed by then.
    /// </summary>
    static List<(string line, bool important)> Run(bool summarise, System.Action<List<(string, bool)>> between)
    {
        var seen = new List<(string, bool)>();
        var oldLine = NativeLog.Line;
        bool oldSummarise = NativeLog.Summarise;
        // Forgets lines and a summary from earlier use, which would otherwise distort the count or
        // suppress the summary.
        NativeLog.ResetSummary();
        NativeLog.Line = (l, i) => seen.Add((l, i));
        NativeLog.Summarise = summarise;
        try
        {
            foreach (var l in StartLines) NativeLog.Trace(TraceLogLevel.Info, l);
            NativeLog.Trace(TraceLogLevel.Warning, "AUDIO: Failed to initialize playback device");
            between(seen);
            NativeLog.WriteSummary("window 1020 x 612");
            // These come after the summary, as when textures are released at the end of a game.
            // When summarising they must not get through.
            for (int i = 0; i < 30; i++) NativeLog.Trace(TraceLogLevel.Info, $"TEXTURE: [ID {i + 2}] Unloaded texture data from VRAM (GPU)");
            NativeLog.WriteSummary("window 1020 x 612"); // once only
        }
        finally
        {
            NativeLog.Line = oldLine;
            NativeLog.Summarise = oldSummarise;
            NativeLog.ResetSummary();
        }
        return seen;
    }

    [Fact]
    public void Information_lines_become_one_line_once_the_window_is_up_while_warnings_pass_at_once()
    {
        var seen = Run(summarise: true, between: lines =>
            Assert.Equal(new[] { ("raylib WARNING: AUDIO: Failed to initialize playback device", true) }, lines));

        // The warning and the summary; the thirty late lines and the second summary call added
        // nothing.
        Assert.Equal(2, seen.Count);
        var (summary, important) = seen[1];
        Assert.False(important);
        Assert.Equal("raylib 5.5, display 1280 x 800, window 1020 x 612, renderer llvmpipe (LLVM 15.0.6, 256 bits), " +
                     "OpenGL 4.5 (Core Profile) Mesa 22.3.6; 9 information lines of raylib in short (--verbose writes each, and the later ones)", summary);
    }

    [Fact]
    public void Without_summarising_every_line_passes_as_it_comes()
    {
        var seen = Run(summarise: false, between: _ => { });
        // 9 start lines, 1 warning and 30 late ones make 40, so the two summary calls write
        // nothing in this mode.
        Assert.Equal(StartLines.Length + 1 + 30, seen.Count);
        Assert.Equal("raylib INFO: Initializing raylib 5.5", seen[0].line);
        Assert.DoesNotContain(seen, s => s.line.Contains("in short", System.StringComparison.Ordinal));
    }
}

/// <summary>
/// Tests of this collection run with no other collection beside them, as a raylib message from
/// another test would land in the list being checked.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NativeLogCollection
{
    public const string Name = "native log";
}
