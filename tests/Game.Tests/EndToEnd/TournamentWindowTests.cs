/*
 * Plays the opening of a tournament in a real game window: menu, set-up, bracket, then the
 * quarter-final. Button positions are worked out from headless builds of the same screens before
 * the window game starts, and clicks and the P key then drive the window. Progress is confirmed
 * through the game's stored settings and output lines, because a click sent before its screen is
 * up would miss. The flags read from the bracket are kept and compared with the settings of the
 * match that follows.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using System.Threading;

namespace TableFootball.Tests.EndToEnd;

public sealed class TournamentWindowTests
{
    /// <summary>
    /// Where a button of a screen is, in logical pixels (origin bottom left), found by building the
    /// screen headless with the same keys: the window test then clicks wherever the layout puts it.
    /// </summary>
    static (float x, float y) ButtonOn(string scene, string button, IDictionary<string, int>? prefs = null)
    {
        using var headless = TestGame.Start(scene, prefs);
        Assert.Equal(scene, headless.ActiveScene);
        var obj = headless.Find(button) ?? throw new InvalidOperationException($"No \"{button}\" on {scene}.");
        // Camera.main is read while the headless game is still running; the using disposes it
        // after the position has been taken.
        var p = Camera.main!.WorldToScreenPoint(TestGame.PointOn(obj));
        return (p.X, p.Y);
    }

    /// <summary>Key P lists the bracket once the bracket is there to hear it.</summary>
    static string? ListBracket(GameWindow game)
    {
        // Twenty tries of half a second give the bracket about ten seconds to open. A P pressed
        // too early brings no list, so the key is sent again on each try; null means no answer
        // came.
        for (int attempt = 0; attempt < 20; attempt++)
        {
            game.Key("p");
            if (game.FindLine("Team 7 Flag Index = ", TimeSpan.FromSeconds(0.5)) is { } line) return line;
        }
        return null;
    }

    [EndToEndFact]
    public void From_the_menu_through_the_bracket_into_the_quarter_final()
    {
        var tournamentMode = ButtonOn(SceneNames.Menu, "gameMode_3");
        // The set-up is built with the tournament flag on, as the window game will have it after
        // the menu click, so that both lay out the same screen.
        var setUpStart = ButtonOn(SceneNames.Config, "Btn-Start", new Dictionary<string, int> { [Keys.IsTournament] = 1 });
        var bracketStart = ButtonOn(SceneNames.Tournament, "BtnStart");

        using var game = GameWindow.Launch();
        Assert.True(game.WaitForLine(WindowHost.FirstFrameMessage, TimeSpan.FromSeconds(60)), game.Describe());
        game.WaitForWindow(TimeSpan.FromSeconds(10));
        Thread.Sleep(500);

        game.Click(tournamentMode.x, tournamentMode.y);
        Assert.True(game.WaitForSettings(s => s.GetValueOrDefault(Keys.IsTournament) == 1, 3f), "The menu did not choose the tournament.\n" + game.Describe());
        Thread.Sleep(1700); // 1 s before the set-up opens
        game.Click(setUpStart.x, setUpStart.y);
        Assert.True(game.WaitForSettings(s => s.ContainsKey(Keys.GameTime), 3f), "The set-up did not store its choices.\n" + game.Describe());

        // Key P lists the bracket: the set-up's team in slot 0, seven computer teams after it.
        Assert.True(ListBracket(game) != null, "The bracket did not list its teams.\n" + game.Describe());
        var teams = new int[8];
        for (int n = 0; n < 8; n++)
        {
            string line = game.FindLine($"Team {n} Flag Index = ", TimeSpan.FromSeconds(1))!;
            // The number ends the line: "Team 3 Flag Index = 12" gives 12. A line that was not
            // found is null, and Regex.Match then throws.
            teams[n] = int.Parse(Regex.Match(line!, @"= (-?\d+)$").Groups[1].Value, CultureInfo.InvariantCulture);
        }
        var settings = game.Settings();
        Assert.Equal(settings[Keys.PlayerFlag], teams[0]);
        // Together with the next check this makes eight different flags: seven distinct ones in
        // slots 1 to 7, and slot 0's not among them.
        Assert.Equal(7, teams.Skip(1).Distinct().Count());
        Assert.DoesNotContain(teams[0], teams.Skip(1));

        Thread.Sleep(800); // the round's flags pop in
        var bracket = game.Screenshot(GameWindow.ShotPath("tournament-bracket.png"));
        Assert.False(GameWindow.LooksBlank(bracket), "The bracket looks blank; see " + GameWindow.ShotPath("tournament-bracket.png"));

        game.Click(bracketStart.x, bracketStart.y);
        Assert.True(game.WaitForLine("P1 shoot time: ", TimeSpan.FromSeconds(10)), "The quarter-final did not start.\n" + game.Describe());
        Thread.Sleep(1500);

        // Read afresh, since the earlier copy was taken before the match began. Slot 0 is expected
        // to meet slot 1.
        settings = game.Settings();
        Assert.Equal(teams[0], settings[Keys.PlayerFlag]);
        Assert.Equal(teams[1], settings[Keys.OpponentFlag]);
        Assert.Equal(0, settings[Keys.GameMode]);
        Assert.Equal(1, settings[Keys.IsTournament]);
        var match = game.Screenshot(GameWindow.ShotPath("tournament-quarter-final.png"));
        Assert.False(GameWindow.LooksBlank(match), "The match looks blank; see " + GameWindow.ShotPath("tournament-quarter-final.png"));
        Assert.False(game.HasExited, "The game quit on its own.\n" + game.Describe());
    }
}
