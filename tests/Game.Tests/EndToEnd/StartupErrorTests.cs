/*
 * Runs the built game as a child process with no usable display and checks how it fails. Each case
 * gets a fresh temporary folder that serves as both working directory and data home, so the log
 * and any core file can be looked for there. Output is collected until the process ends, then the
 * exit status, the single message and the log are checked in turn.
 */
using System.Diagnostics;
using System.IO;

namespace TableFootball.Tests.EndToEnd;

/// <summary>The built game started where no window can be had: one line says why, and it ends with status 1.</summary>
public sealed class StartupErrorTests
{
    /// <summary>
    /// A null display removes DISPLAY from the child's environment; ":1999" sets it to a display
    /// that is expected not to open.
    /// </summary>
    [Theory]
    [Trait(EndToEndFactAttribute.Category, EndToEndFactAttribute.EndToEnd)]
    [InlineData(null, "no graphical display: DISPLAY is not set")]
    [InlineData(":1999", "no graphical display: X11: Failed to open display :1999")]
    public async System.Threading.Tasks.Task Without_a_display_the_game_says_so_in_one_line_and_exits_with_status_1(string? display, string expected)
    {
        // On other systems the test returns early and counts as passed, not skipped.
        if (!OperatingSystem.IsLinux()) return;
        string work = Path.Combine(Path.GetTempPath(), "table-football-nodisplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var psi = new ProcessStartInfo(GameWindow.DotnetHost())
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = work,
            };
            psi.ArgumentList.Add(GameWindow.GameAssembly);
            // The child inherits this process's environment, so a Wayland session on the test
            // machine could otherwise still offer it a display.
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display == null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
            psi.Environment["XDG_DATA_HOME"] = work;
            psi.Environment["DOTNET_DbgEnableMiniDump"] = "0";

            using var p = Process.Start(psi)!;
            // Both reads start before the wait; a child blocked on a full pipe would otherwise
            // never exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "The game did not end by itself.");
            p.WaitForExit();

            var lines = new List<string>();
            lines.AddRange((await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            lines.AddRange((await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            string all = string.Join('\n', lines);
            Assert.True(p.ExitCode == 1, $"exit status {p.ExitCode} (139 is a segmentation fault)\n{all}");
            // Both streams were merged into the list, so one line on each would fail just as no
            // output does.
            var line = Assert.Single(lines);
            Assert.EndsWith(expected, line);
            Assert.Empty(Directory.GetFiles(work, "core*"));
            // the same line is in the log, where the settings folder is
            Assert.Contains(expected, File.ReadAllText(Path.Combine(work, "table-football", "table-football.log")));
        }
        finally
        {
            // Runs after a failed assertion too, so the folder and its log do not remain for
            // inspection.
            Directory.Delete(work, recursive: true);
        }
    }
}
