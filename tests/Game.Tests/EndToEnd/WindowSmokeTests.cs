/*
 * Starts the game in a real window and judges it from outside, by its output lines, window
 * geometry, screenshots, exit status and log file. The tests cover a first start, a start with a
 * stored size larger than the screen, and a start without verbose output that is ended through the
 * menu. Each waits for the first-frame message or for the exit before it looks at results.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace TableFootball.Tests.EndToEnd;

public sealed class WindowSmokeTests
{
    [EndToEndFact]
    public void The_game_opens_its_window_and_draws_the_first_screen()
    {
        using var game = GameWindow.Launch();

        string? line = game.FindLine(WindowHost.FirstFrameMessage, TimeSpan.FromSeconds(60));
        Assert.True(line != null, "No first frame reported.\n" + game.Describe());
        // The anchors let nothing stand before or after, so the line must be exactly the message
        // with its milliseconds.
        var m = Regex.Match(line!, @"^First frame drawn after (\d+) ms$");
        Assert.True(m.Success, $"Unexpected first-frame line \"{line}\"");
        Assert.InRange(long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 1, 60_000);

        game.WaitForWindow(TimeSpan.FromSeconds(10));
        // 80 % of 1024 is 819.2 and of 768 is 614.4, so the width is the limit. 819.2 / 5 is
        // 163.84, and 163 whole steps of 5 × 3 give 815 × 489.
        var (_, _, width, height) = game.WindowGeometry();
        // a first start: the largest 5:3 window within 80 % of the 1024 × 768 screen
        Assert.Equal((815, 489), (width, height));

        // a few frames more, so the screen has settled past its first picture
        System.Threading.Thread.Sleep(700);
        var shot = game.Screenshot(GameWindow.ShotPath("first-screen.png"));
        Assert.Equal((width, height), (shot.Width, shot.Height));
        Assert.False(GameWindow.LooksBlank(shot), "The window shows next to nothing; see " + GameWindow.ShotPath("first-screen.png"));
        Assert.False(game.HasExited, "The game quit on its own.\n" + game.Describe());
    }

    [EndToEndFact]
    public void A_stored_window_larger_than_the_screen_still_draws_a_first_frame_that_the_check_sees()
    {
        using var game = GameWindow.Launch(new Dictionary<string, int>
        {
            [DesktopSettings.WindowWidthKey] = 3000, // the screen is 1024 × 768
            [DesktopSettings.WindowHeightKey] = 1800,
        }, arguments: new[] { "--exit-after-first-frame" });

        int? status = game.WaitForExit(TimeSpan.FromSeconds(60));
        // A game still running after the minute has a null status, which fails here too; the
        // message tells it apart from a bad exit status.
        Assert.True(status == 0, $"exit status {status?.ToString(CultureInfo.InvariantCulture) ?? "none (still running)"}\n" + game.Describe());
        Assert.Contains(game.Lines, l => l.Contains("so the game draws", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Lines, l => l.Contains("blank", StringComparison.Ordinal));
    }

    [EndToEndFact]
    public void A_start_and_quit_writes_a_short_log_each_line_with_its_time_and_level()
    {
        using var game = GameWindow.Launch(verbose: false);
        string log = System.IO.Path.Combine(game.DataHome, "table-football", "table-football.log");
        // The log may not exist until the game has opened it, so a missing file counts as no lines
        // and the loop below goes on polling.
        string[] Lines() => System.IO.File.Exists(log) ? System.IO.File.ReadAllLines(log) : Array.Empty<string>();
        var until = DateTime.UtcNow.AddSeconds(60);
        // Running out of time does not fail here; the first-frame check further down does if the
        // line is still missing.
        while (!Lines().Any(l => l.Contains(WindowHost.FirstFrameMessage, StringComparison.Ordinal)) && DateTime.UtcNow < until)
            System.Threading.Thread.Sleep(100);
        System.Threading.Thread.Sleep(500);
        var quit = GameWindow.WorldToLogical(11.7f, -7.9f); // the menu's "Btn-03"
        game.Click(quit.X, quit.Y);
        int? status = game.WaitForExit(TimeSpan.FromSeconds(20));
        Assert.True(status == 0, $"exit status {status?.ToString(CultureInfo.InvariantCulture) ?? "none (still running)"}\n" + game.Describe());

        // Read again after the exit, so that lines written while closing are checked too.
        var lines = Lines();
        Assert.True(lines.Length is > 3 and < 20, $"{lines.Length} lines:\n{string.Join('\n', lines)}");
        // Levels are padded to five characters, so INFO and WARN carry a space of their own before
        // the separating one. A message broken over two lines would fail on its second line, which
        // has no stamp.
        var stamp = new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (DEBUG|INFO |WARN |ERROR) ");
        Assert.All(lines, l => Assert.Matches(stamp, l));
        Assert.Contains(lines, l => l.Contains(" DEBUG " + WindowHost.FirstFrameMessage, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(" DEBUG Initial Timestamp saved...", StringComparison.Ordinal)); // the game's own text, as it was
        var summary = Assert.Single(lines, l => l.Contains(" INFO ", StringComparison.Ordinal));
        Assert.Contains("raylib 5.5", summary);
        Assert.DoesNotContain(lines, l => l.Contains("raylib INFO", StringComparison.Ordinal) || l.Contains("ALSA:", StringComparison.Ordinal));
    }
}
