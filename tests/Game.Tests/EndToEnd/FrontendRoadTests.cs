using System.Threading;

namespace TableFootball.Tests.EndToEnd;

/// <summary>The front end in a real window, clicked through as a player would.</summary>
public sealed class FrontendRoadTests
{
    static void Click(GameWindow game, float wx, float wy)
    {
        var p = GameWindow.WorldToLogical(wx, wy);
        game.Click(p.X, p.Y);
    }

    static Color32 At(PixelImage shot, float wx, float wy)
    {
        var p = GameWindow.WorldToLogical(wx, wy);
        return GameWindow.ColorAt(shot, p.X, p.Y);
    }

    [EndToEndFact]
    public void The_menu_shown_again_after_another_screen_has_its_pictures_again()
    {
        using var game = GameWindow.Launch();
        Assert.True(game.FindLine(WindowHost.FirstFrameMessage, TimeSpan.FromSeconds(60)) != null, game.Describe());
        game.WaitForWindow(TimeSpan.FromSeconds(10));
        Assert.True(game.WaitForLine("HideBanner", TimeSpan.FromSeconds(10)), game.Describe());
        Thread.Sleep(800);
        var before = game.Screenshot(GameWindow.ShotPath("again-1-menu.png"));

        // the set-up's first frame lets go of the pictures it does not show; the menu's come back when it is drawn again
        Click(game, -11.7f, -0.4f); // "gameMode_1"
        Thread.Sleep(1700);
        game.Key("Escape");
        Thread.Sleep(1700);
        var after = game.Screenshot(GameWindow.ShotPath("again-2-menu.png"));

        // still pictures of the menu: the trophy of the counters, the tournament's cup, the gear (the
        // point on the coin of the counters was seen to differ with the coin drawn in both shots)
        foreach (var (x, y) in new[] { (-16.66f, 9.35f), (11.65f, 1.06f), (16.5f, 6.75f) })
        {
            Color32 was = At(before, x, y), now = At(after, x, y);
            Assert.True(Math.Abs(was.r - now.r) <= 12 && Math.Abs(was.g - now.g) <= 12 && Math.Abs(was.b - now.b) <= 12,
                $"At ({x}, {y}) the menu showed {was} first and {now} again; see " + GameWindow.ShotPath("again-2-menu.png"));
        }
        Assert.False(game.HasExited, game.Describe());
    }

    [EndToEndFact]
    public void A_player_clicks_from_the_menu_through_the_set_up_into_the_match()
    {
        using var game = GameWindow.Launch();
        Assert.True(game.FindLine(WindowHost.FirstFrameMessage, TimeSpan.FromSeconds(60)) != null, game.Describe());
        game.WaitForWindow(TimeSpan.FromSeconds(10));
        Thread.Sleep(800);

        var menu = game.Screenshot(GameWindow.ShotPath("road-1-menu.png"));
        Assert.False(GameWindow.LooksBlank(menu), "Blank menu; see " + GameWindow.ShotPath("road-1-menu.png"));
        var onePlayer = At(menu, -15.5f, 2f);   // the green card of one player against the computer, clear of its pictures and text
        var twoPlayers = At(menu, -4.4f, 2f);  // the blue card
        Assert.True(GameWindow.Greenish(onePlayer), $"The one-player card is {onePlayer}");
        Assert.True(twoPlayers.b > twoPlayers.r + 60, $"The two-player card is {twoPlayers}");
        Assert.True(game.WaitForLine("HideBanner", TimeSpan.FromSeconds(10)), game.Describe());

        Click(game, -11.7f, -0.4f); // "gameMode_1"
        Assert.True(game.WaitForSettings(s => s.GetValueOrDefault(Keys.GameMode, -1) == 0 && s.GetValueOrDefault(Keys.IsTournament, -1) == 0, 10f),
            "The mode keys were not stored.\n" + game.Describe());
        Thread.Sleep(1700);

        var setup = game.Screenshot(GameWindow.ShotPath("road-2-setup.png"));
        Assert.True(GameWindow.Greenish(At(setup, -11.6f, 6.3f)), "No green flag of team 11 on side 1; see " + GameWindow.ShotPath("road-2-setup.png"));
        Assert.True(GameWindow.Greenish(At(setup, 6.4f, 6.3f)), "No green flag of team 11 on side 2");
        Assert.True(GameWindow.Greenish(At(setup, 10.5f, -8.9f)), "No green start button");

        Click(game, 12.76f, -8.75f); // "Btn-Start"
        Assert.True(game.WaitForSettings(s => s.GetValueOrDefault(Keys.PlayerFlag, -1) == 11 && s.GetValueOrDefault(Keys.OpponentFlag, -1) == 11
            && s.GetValueOrDefault(Keys.PlayerFormation, -1) == 0 && s.GetValueOrDefault(Keys.GameTime, -1) == 0, 10f),
            "The match keys were not stored.\n" + game.Describe());
        Assert.True(game.WaitForLine("My Team: 11", TimeSpan.FromSeconds(5)), "The match did not line up team 11.\n" + game.Describe());
        Assert.True(game.WaitForLine("P1 shoot time: ", TimeSpan.FromSeconds(5)), game.Describe());
        Thread.Sleep(1500);

        var match = game.Screenshot(GameWindow.ShotPath("road-3-match.png"));
        Assert.False(GameWindow.LooksBlank(match), "Blank match; see " + GameWindow.ShotPath("road-3-match.png"));
        Assert.True(GameWindow.Greenish(At(match, -4f, 3f)), "No pitch on the match screen; see " + GameWindow.ShotPath("road-3-match.png"));
        Assert.NotEqual(At(setup, -9f, 6.5f), At(match, -9f, 6.5f)); // the set-up is gone
        Assert.False(game.HasExited, game.Describe());
    }
}
