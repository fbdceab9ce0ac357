using System.Numerics;
using System.Threading;

namespace TableFootball.Tests.EndToEnd;

/// <summary>Matches played in the real window with the mouse.</summary>
public sealed class MatchWindowTests
{
    static Vector2 Logical(float worldX, float worldY) => GameWindow.WorldToLogical(worldX, worldY);

    /// <summary>
    /// Opens "Game-c#" the way a player does, through the menu's card for the mode ("1 Player"
    /// stores "GameMode" 0, "2 Players" 1) and the set-up's start button, and waits until the
    /// match has been created.
    /// </summary>
    internal static void OpenMatch(GameWindow game, int mode = 1)
    {
        Assert.True(game.WaitForLine(WindowHost.FirstFrameMessage, TimeSpan.FromSeconds(60)), "No first frame.\n" + game.Describe());
        game.WaitForWindow(TimeSpan.FromSeconds(10));
        Thread.Sleep(500);
        var card = Logical(mode == 0 ? -11.7f : 0f, -0.4f);
        game.Click(card.X, card.Y);
        // the menu moves on a second of game time after the tap, longer on a busy machine:
        // wait for the set-up's green start button before pressing it
        var start = Logical(12.76f, -8.75f);
        var startFace = Logical(10.5f, -8.9f);
        var until = DateTime.UtcNow.AddSeconds(20);
        bool setUp = false;
        while (!setUp && DateTime.UtcNow < until)
        {
            Thread.Sleep(400);
            var c = GameWindow.ColorAt(game.Screenshot(GameWindow.ShotPath("match-open.png")), startFace.X, startFace.Y);
            setUp = GameWindow.Greenish(c);
        }
        Assert.True(setUp, "The set-up did not open; see " + GameWindow.ShotPath("match-open.png") + "\n" + game.Describe());
        game.Click(start.X, start.Y);
        Assert.True(game.WaitForLine("P1 shoot time: ", TimeSpan.FromSeconds(20)), "The match did not open.\n" + game.Describe());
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
        var before = game.Screenshot(GameWindow.ShotPath("match-kick-off.png"));
        Assert.True(PixelsLike(before, turnLabel, new Vector2(70f, 8f), MatchHud.FirstSideColour) > 20,
            "The turn indicator does not show the first player; see " + GameWindow.ShotPath("match-kick-off.png"));

        // the first player's fourth unit stands at (−4.5, 1.25) in formation 0: pull it back to the right
        game.Drag(Logical(-4.5f, 1.25f), Logical(-2f, 0.4f));
        string? shot = game.FindLine("shoot power: ", TimeSpan.FromSeconds(5));
        Assert.True(shot != null, "No shot was reported.\n" + game.Describe());
        Assert.True(game.WaitForLine("currentDistance: ", TimeSpan.FromSeconds(1)));

        // 3.5 s of game time after the shot the turn passes
        var until = DateTime.UtcNow.AddSeconds(20);
        bool passed = false;
        while (!passed && DateTime.UtcNow < until)
        {
            Thread.Sleep(500);
            var after = game.Screenshot(GameWindow.ShotPath("match-second-turn.png"));
            passed = PixelsLike(after, turnLabel, new Vector2(70f, 8f), MatchHud.SecondSideColour) > 20;
        }
        Assert.True(passed, "The turn did not pass to the second player; see " + GameWindow.ShotPath("match-second-turn.png"));
        Assert.False(game.HasExited, "The game quit.\n" + game.Describe());
    }

    [EndToEndFact]
    public void Against_the_computer_the_computer_takes_its_shot_after_the_players()
    {
        using var game = GameWindow.Launch(new Dictionary<string, int> { ["GameMode"] = 0, ["OpponentFlag"] = 4, ["Player2Flag"] = 4 });
        OpenMatch(game, mode: 0);
        Thread.Sleep(1500);
        game.Drag(Logical(-4.5f, 1.25f), Logical(-1.5f, 1.25f));
        Assert.True(game.WaitForLine("shoot power: ", TimeSpan.FromSeconds(5)), "No shot was reported.\n" + game.Describe());

        // 3.5 s later the computer's turn, and a second after that its shot
        string? reply = game.FindLine(" shot the ball with a power of ", TimeSpan.FromSeconds(25));
        Assert.True(reply != null, "The computer did not shoot.\n" + game.Describe());
        Assert.Matches(@"^Opponent-Player-[1-5] shot the ball with a power of \d+(\.\d+)?$", reply);
        var shot = game.Screenshot(GameWindow.ShotPath("match-computer-shot.png"));
        Assert.False(GameWindow.LooksBlank(shot));
        Assert.False(game.HasExited, "The game quit.\n" + game.Describe());
    }
}
