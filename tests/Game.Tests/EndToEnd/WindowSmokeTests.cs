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
        Assert.Equal((GameWindow.LogicalWidth, GameWindow.LogicalHeight), (width, height));

        // a few frames more, so the screen has settled past its first picture
        System.Threading.Thread.Sleep(700);
        var shot = game.Screenshot(GameWindow.ShotPath("first-screen.png"));
        Assert.Equal((width, height), (shot.Width, shot.Height));
        Assert.False(GameWindow.LooksBlank(shot), "The window shows next to nothing; see " + GameWindow.ShotPath("first-screen.png"));
        Assert.False(game.HasExited, "The game quit on its own.\n" + game.Describe());
    }
}
