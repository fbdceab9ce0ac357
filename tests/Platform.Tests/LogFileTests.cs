/*
 * Checks the log file kept for each run and what is echoed to the two console writers. The first
 * class covers line format, the keeping of the previous run, the size cap and a folder that cannot
 * be made; the second covers a disk that is full or fills up. In each case logging must carry on
 * without throwing, and problems must still reach the error writer. Files are read back after the
 * log has been disposed.
 */
using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Xunit;

namespace TableFootball.Platform.Tests;

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test, since xUnit creates a new instance per test, so that runs
    /// never find each other's logs.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tf-log-" + Guid.NewGuid().ToString("N"));
    readonly StringWriter console = new(), errors = new();

    LogFile Open(bool verbose = false, long cap = LogFile.DefaultCap) =>
        LogFile.Open(folder, "sample-game", verbose, cap, console, errors);

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Levels are padded to five characters so that the messages line up in a column; hence the
    /// blank inside "INFO " and "WARN ", which the level test trims off.
    /// </summary>
    static readonly Regex Stamp = new(@"^(\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}) (DEBUG|INFO |WARN |ERROR) ", RegexOptions.Compiled);

    /// <summary>The file's lines without their time and level.</summary>
    static string[] Lines(string path) => File.ReadAllLines(path).Select(l => Stamp.Replace(l, "")).ToArray();

    [Fact]
    public void Each_line_of_the_file_starts_with_its_time_and_level_and_the_console_gets_the_bare_line()
    {
        // The stamp is cut to milliseconds, so a line written at once could seem older than an
        // exact start time. A second on either side absorbs that.
        var before = DateTime.Now.AddSeconds(-1);
        using (var log = Open(verbose: true))
        {
            log.Info("HideBanner");
            log.Problem("Warning: a settings file was set aside");
            log.Problem("Error: The game stopped with an exception.");
            log.Native("raylib: 1280 x 800", important: false);
            log.Native("raylib WARNING: AUDIO: Failed to initialize playback device", important: true);
        }
        var after = DateTime.Now.AddSeconds(1);
        var raw = File.ReadAllLines(Path.Combine(folder, "sample-game.log"));
        var levels = raw.Select(l =>
        {
            var m = Stamp.Match(l);
            Assert.True(m.Success, $"no time and level at the start of \"{l}\"");
            var at = DateTime.ParseExact(m.Groups[1].Value, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            Assert.InRange(at, before, after);
            return m.Groups[2].Value.Trim();
        }).ToArray();
        // Info is filed as DEBUG. Problem takes its level from how the text begins, "Warning:" or
        // "Error:", and Native from its important flag, giving INFO or WARN.
        Assert.Equal(new[] { "DEBUG", "WARN", "ERROR", "INFO", "WARN" }, levels);
        Assert.Equal("HideBanner", Lines(Path.Combine(folder, "sample-game.log"))[0]);
        Assert.StartsWith("HideBanner" + Environment.NewLine, console.ToString(), StringComparison.Ordinal);
        Assert.StartsWith("Warning: a settings file", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_line_reaches_the_file_and_the_previous_run_is_kept_beside_it()
    {
        using (var first = Open())
        {
            first.Info("HideBanner");
            first.Problem("Warning: first run");
        }
        // Opening moves the existing log to the ".prev" name and begins an empty one.
        using (var second = Open())
        {
            second.Info("Unpause");
            Assert.Equal(Path.Combine(folder, "sample-game.log"), second.FilePath);
        }
        Assert.Equal(new[] { "Unpause" }, Lines(Path.Combine(folder, "sample-game.log")));
        Assert.Equal(new[] { "HideBanner", "Warning: first run" }, Lines(Path.Combine(folder, "sample-game.prev.log")));

        // a third run keeps only the second one's
        using (Open()) { }
        // The third run wrote nothing, yet its opening still pushed the second run's lines into
        // the previous file, replacing the first run's.
        Assert.Equal(new[] { "Unpause" }, Lines(Path.Combine(folder, "sample-game.prev.log")));
    }

    [Theory]
    [InlineData(false, "", "Warning: w\n")]
    [InlineData(true, "info\n", "Warning: w\nraylib WARNING: loud\n")]
    public void The_console_shows_problems_and_everything_else_only_when_verbose(bool verbose, string expectedOut, string expectedErr)
    {
        using (var log = Open(verbose))
        {
            log.Info("info");
            log.Problem("Warning: w");
            log.Native("raylib INFO: quiet", important: false);
            log.Native("raylib WARNING: loud", important: true);
        }
        Assert.Equal(expectedOut, console.ToString().Replace("\r\n", "\n"));
        Assert.Equal(expectedErr, errors.ToString().Replace("\r\n", "\n"));
        // The file gets all four lines whatever the verbose setting. The quiet raylib line is
        // found here alone, on neither console writer even when verbose.
        Assert.Equal(new[] { "info", "Warning: w", "raylib INFO: quiet", "raylib WARNING: loud" }, Lines(Path.Combine(folder, "sample-game.log")));
    }

    [Fact]
    public void A_file_stops_at_its_cap_and_says_so_while_problems_still_reach_the_console()
    {
        // A line here takes about 54 bytes, 30 of them stamp and level, so the cap is reached
        // after some 75 of the 1000 lines.
        const long cap = 4096;
        using (var log = Open(cap: cap))
        {
            for (int i = 0; i < 1000; i++) log.Info($"line {i:D4} of a long run");
            log.Problem("Error: after the cap");
        }
        var path = Path.Combine(folder, "sample-game.log");
        var lines = Lines(path);
        // The file may end short of the cap by less than a line, or run past it by the closing
        // notice.
        Assert.InRange(new FileInfo(path).Length, cap - 64, cap + 128);
        Assert.Equal("line 0000 of a long run", lines[0]);
        Assert.Contains("cap", lines[^1]);
        // Once capped, the file takes nothing more, not even an error; that goes to the console
        // alone.
        Assert.DoesNotContain(lines, l => l.Contains("after the cap", StringComparison.Ordinal));
        Assert.Contains("Error: after the cap", errors.ToString());

        // the next run starts afresh under the same cap, the capped one kept as the previous
        using (var next = Open(cap: cap)) next.Info("fresh");
        Assert.Equal(new[] { "fresh" }, Lines(path));
        Assert.Equal(lines, Lines(Path.Combine(folder, "sample-game.prev.log")));
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_log_leaves_it_on_the_console()
    {
        Directory.CreateDirectory(folder);
        // A plain file in the folder's place makes creating the folder fail on any platform and
        // for any user, without touching permissions.
        File.WriteAllText(Path.Combine(folder, "blocker"), "a file where the folder should be");
        var log = LogFile.Open(Path.Combine(folder, "blocker"), "sample-game", verbose: false, console: console, consoleErrors: errors);
        log.Problem("Error: still seen");
        log.Dispose();
        Assert.Contains("cannot be written", errors.ToString());
        Assert.Contains("Error: still seen", errors.ToString());
    }
}

public sealed class LogFileOnAFullDiskTests
{
    readonly StringWriter console = new(), errors = new();

    [Theory]
    [InlineData(true)]   // full before the start
    [InlineData(false)]  // fills up during play
    public void A_full_disk_never_stops_the_game_the_log_says_so_once_and_problems_still_reach_the_console(bool fullAtStart)
    {
        // Null when no small disk can be mounted here; the test then uses a temporary folder and a
        // stream that imitates a full disk.
        using var disk = SmallDisk.TryMount(64);
        string folder = disk?.Folder ?? Path.Combine(Path.GetTempPath(), "tf-log-full-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (fullAtStart) disk?.Fill();
            // With a real disk no stream factory is passed, so the log opens its file in its own
            // way. Otherwise FullAfter wraps the file with a limit of 0 for a disk full from the
            // start, or 2048 for one that fills up.
            Func<string, Stream>? create = disk != null ? null
                : path => new FullAfter(new FileStream(path, FileMode.Create, FileAccess.Write), fullAtStart ? 0 : 2048);
            var log = LogFile.Open(folder, "sample-game", false, LogFile.DefaultCap, console, errors, create);
            for (int i = 0; i < 400; i++)
            {
                // Forty lines are logged before the disk is filled, so the failure comes in the
                // middle of a run.
                if (i == 40 && !fullAtStart) disk?.Fill();
                log.Info($"line {i:D3} of a run on a disk that fills up");
                if (i % 50 == 0) log.Problem($"Warning: problem {i}");
            }
            log.Dispose();
            string said = errors.ToString();
            // Hundreds of lines follow the first failure, but the notice must not be repeated for
            // each.
            Assert.Single(said.Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal));
            for (int i = 0; i < 400; i += 50) Assert.Contains($"Warning: problem {i}", said);
            // What was written before the disk filled must still be readable. The stamp varies, so
            // only the end of the line is compared.
            if (!fullAtStart) Assert.EndsWith("DEBUG line 000 of a run on a disk that fills up", File.ReadAllLines(Path.Combine(folder, "sample-game.log"))[0]);
        }
        finally
        {
            // Only the temporary folder is removed here; the mounted disk is released by its using
            // declaration.
            if (disk == null && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
