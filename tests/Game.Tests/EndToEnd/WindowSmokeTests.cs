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
        var m = Regex.Match(line!, @"^First frame drawn after (\d+) ms$");
        Assert.True(m.Success, $"Unexpected first-frame line \"{line}\"");
        Assert.InRange(long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 1, 60_000);

        game.WaitForWindow(TimeSpan.FromSeconds(10));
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
        Assert.True(status == 0, $"exit status {status?.ToString(CultureInfo.InvariantCulture) ?? "none (still running)"}\n" + game.Describe());
        Assert.Contains(game.Lines, l => l.Contains("so the game draws", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Lines, l => l.Contains("blank", StringComparison.Ordinal));
    }
}
