using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Threading;
using TableFootball.Platform;
using Xunit;

namespace TableFootball.Tests.EndToEnd;

/// <summary>Matches played in the real window with the mouse.</summary>
public sealed class MatchWindowTests
{
    static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "e2e-screenshots", name);

    /// <summary>A world point of the match's camera as a logical screen point (800 × 480, origin bottom left).</summary>
    static Vector2 Logical(float worldX, float worldY) => new((worldX + 18f) * 800f / 36f, (worldY + 10.8f) * 480f / 21.6f);

    /// <summary>
    /// Opens "Game-c#" the way a player does, through the menu's "2 Players" card (which stores
    /// "GameMode" 1) and the set-up's start button, and waits until the match has been created.
    /// </summary>
    internal static void OpenMatch(GameWindow game)
    {
        Assert.True(game.WaitForLine(WindowHost.FirstFrameMessage, TimeSpan.FromSeconds(60)), "No first frame.\n" + game.Describe());
        game.WaitForWindow(TimeSpan.FromSeconds(10));
        Thread.Sleep(500);
        var twoPlayers = Logical(0f, -0.4f);
        game.Click(twoPlayers.X, twoPlayers.Y);
        Thread.Sleep(1700); // the menu moves on a second after the tap
        var start = Logical(12.76f, -8.75f); // the set-up's "Kick off!"
        game.Click(start.X, start.Y);
        Assert.True(game.WaitForLine("P1 shoot time: ", TimeSpan.FromSeconds(15)), "The match did not open.\n" + game.Describe());
    }

    /// <summary>How many pixels of the window shot near the logical point look like the colour.</summary>
    internal static int PixelsLike(PixelImage shot, Vector2 centre, Vector2 halfSize, Platform.Color colour)
    {
        int n = 0;
        for (float x = centre.X - halfSize.X; x <= centre.X + halfSize.X; x++)
            for (float y = centre.Y - halfSize.Y; y <= centre.Y + halfSize.Y; y++)
            {
                var c = GameWindow.ColorAt(shot, x, y);
                if (MathF.Abs(c.r / 255f - colour.r) < 0.12f && MathF.Abs(c.g / 255f - colour.g) < 0.12f && MathF.Abs(c.b / 255f - colour.b) < 0.12f) n++;
            }
        return n;
    }

    [EndToEndFact]
    public void A_flick_dragged_with_the_mouse_shoots_and_passes_the_turn_to_the_second_player()
    {
        using var game = GameWindow.Launch(new Dictionary<string, int> { ["GameMode"] = 1, ["Player2Flag"] = 5 });
        OpenMatch(game);
        Thread.Sleep(1500); // kick-off: the units glide into formation

        var turnLabel = Logical(0f, -9.9f);
        var before = game.Screenshot(ShotPath("match-kick-off.png"));
        Assert.True(PixelsLike(before, turnLabel, new Vector2(70f, 8f), MatchHud.FirstSideColour) > 20,
            "The turn indicator does not show the first player; see " + ShotPath("match-kick-off.png"));

        // the first player's fourth unit stands at (−4.5, 1.25) in formation 0: pull it back to the right
        game.Drag(Logical(-4.5f, 1.25f), Logical(-2f, 0.4f));
        string? shot = game.FindLine("shoot power: ", TimeSpan.FromSeconds(5));
        Assert.True(shot != null, "No shot was reported.\n" + game.Describe());
        Assert.True(game.WaitForLine("currentDistance: ", TimeSpan.FromSeconds(1)));

        Thread.Sleep(4500); // 3.5 s after the shot the turn passes
        var after = game.Screenshot(ShotPath("match-second-turn.png"));
        Assert.True(PixelsLike(after, turnLabel, new Vector2(70f, 8f), MatchHud.SecondSideColour) > 20,
            "The turn did not pass to the second player; see " + ShotPath("match-second-turn.png"));
        Assert.False(game.HasExited, "The game quit.\n" + game.Describe());
    }
}
