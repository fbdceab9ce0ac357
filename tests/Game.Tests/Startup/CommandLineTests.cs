/*
 * Tests the game's command line at two depths. The parser is called directly and its options
 * compared, while the help and unknown-option tests start the built game as a child process
 * through Run and judge it by exit status and printed text. Run also points the child at a data
 * folder that does not exist yet, so a folder found there afterwards means the game really
 * started.
 */
using System.Diagnostics;
using System.IO;
using TableFootball.Tests.EndToEnd;

namespace TableFootball.Tests.Startup;

public sealed class CommandLineTests
{
    /// <summary>
    /// Each row gives the arguments, then the expected verbose flag, smoke flag, icon folder and
    /// error. Options read before a bad one keep their effect: "--verbose --fullscreen" still
    /// yields verbose = true beside the error.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, false, null, null)]
    [InlineData(new[] { "--verbose", "--exit-after-first-frame" }, true, true, null, null)]
    [InlineData(new[] { "--write-icon", "out" }, false, false, "out", null)]
    [InlineData(new[] { "--write-icon" }, false, false, null, "--write-icon needs a folder to write into")]
    [InlineData(new[] { "--verbose", "--fullscreen" }, true, false, null, "unknown option: --fullscreen")]
    [InlineData(new[] { "-v" }, false, false, null, "unknown option: -v")]
    public void Options_are_read_and_the_first_unknown_one_is_named(string[] args, bool verbose, bool smoke, string? icon, string? error)
    {
        var options = CommandLine.Parse(args);
        Assert.Equal((verbose, smoke, icon, error), (options.Verbose, options.ExitAfterFirstFrame, options.IconFolder, options.Error));
    }

    /// <summary>The built game run with these options and no display: its exit status and what it printed.</summary>
    static (int status, string stdout, string stderr, string dataHome) Run(params string[] args)
    {
        // Only a path is made up here, the folder itself is not created. The GUID gives each run
        // its own path, so an earlier run cannot make the Directory.Exists checks fail.
        string home = Path.Combine(Path.GetTempPath(), "table-football-options-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo(GameWindow.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(GameWindow.GameAssembly);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so both display variables have to be
        // taken out for it to run without a display on a desktop machine too.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["XDG_DATA_HOME"] = home;
        using var p = Process.Start(psi)!;
        // Both pipes are drained before the wait begins. A child that fills a pipe nobody reads
        // blocks on its write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "the game did not end");
        p.WaitForExit();
        // Reading Result blocks until each pipe is closed, so the texts are complete.
        return (p.ExitCode, stdout.Result, stderr.Result, home);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_every_option_and_exits_0_without_starting(string option)
    {
        var (status, stdout, stderr, home) = Run(option);
        Assert.Equal(0, status);
        foreach (var o in new[] { "--verbose", "--exit-after-first-frame", "--write-icon", "--help" })
            Assert.Contains(o, stdout);
        Assert.Equal("", stderr);
        Assert.False(Directory.Exists(home), "asking for help started the game");
    }

    [Fact]
    public void An_unknown_option_is_named_and_exits_2_without_starting()
    {
        var (status, stdout, stderr, home) = Run("--verbose", "--windowed");
        Assert.Equal(2, status);
        Assert.Contains("unknown option: --windowed", stderr);
        Assert.Contains("--help", stderr);
        // The message belongs on stderr alone, even though the valid --verbose came first.
        Assert.Equal("", stdout);
        Assert.False(Directory.Exists(home), "an unknown option started the game");
    }
}
