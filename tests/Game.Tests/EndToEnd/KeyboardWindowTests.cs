/*
 * Launches the game in its own window and works it without a mouse, by keystrokes in one test and
 * through a virtual gamepad in the other. Both wait for the first frame and the window before
 * sending input, walk the focus to a card, activate it and judge the outcome by the settings the
 * game stores. The keyboard test also compares later screenshots with the one taken before its
 * first key.
 */
using System.Threading;

namespace TableFootball.Tests.EndToEnd;

/// <summary>The real window driven by keys alone: the focus ring shows, and Enter opens the screen the focused card leads to.</summary>
public sealed class KeyboardWindowTests
{
    /// <summary>Pixels of the focus ring's gold.</summary>
    static int RingPixels(PixelImage shot)
    {
        int n = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                var c = shot[x, y];
                // Both green bounds are exclusive, so 191 to 229 passes while 190 and 230 do not.
                if (c.r > 235 && c.g is > 190 and < 230 && c.b < 90) n++;
            }
        return n;
    }

    [EndToEndFact]
    public void Keys_show_the_focus_ring_and_enter_takes_the_focused_card_to_the_set_up()
    {
        using var game = GameWindow.Launch();
        Assert.True(game.FindLine(WindowHost.FirstFrameMessage, TimeSpan.FromSeconds(60)) != null, game.Describe());
        game.WaitForWindow(TimeSpan.FromSeconds(10));
        Thread.Sleep(800);
        var before = game.Screenshot(GameWindow.ShotPath("keys-1-menu.png"));

        game.Key("Tab");
        Thread.Sleep(400);
        var ringed = game.Screenshot(GameWindow.ShotPath("keys-2-focus.png"));
        // Gold already on the menu is counted in the first shot, so only the increase matters:
        // with 50 such pixels before, at least 251 are needed after.
        Assert.True(RingPixels(ringed) > RingPixels(before) + 200,
            $"No focus ring after Tab ({RingPixels(before)} gold pixels before, {RingPixels(ringed)} after); see {GameWindow.ShotPath("keys-2-focus.png")}");

        // from the first control (the gear or the free gift above the cards): down to a card, then left to the first
        foreach (var key in new[] { "Down", "Left", "Left" })
        {
            game.Key(key);
            Thread.Sleep(150);
        }
        game.Key("Return");
        // The default of -1 keeps a missing key from passing as a stored 0.
        Assert.True(game.WaitForSettings(s => s.GetValueOrDefault(Keys.GameMode, -1) == 0 && s.GetValueOrDefault(Keys.IsTournament, -1) == 0, 10f),
            "Enter on the one-player card stored no mode.\n" + game.Describe());
        Thread.Sleep(1700);
        var setUp = game.Screenshot(GameWindow.ShotPath("keys-3-set-up.png"));
        int changed = 0;
        for (int y = 0; y < setUp.Height; y += 4)
            for (int x = 0; x < setUp.Width; x += 4)
                if (!setUp[x, y].Equals(before[x, y])) changed++;
        // Stepping by 4 both ways samples about a sixteenth of the pixels, and over a third of
        // those must differ. At 1600 by 900 that is 90,000 samples and more than 30,000 changes.
        Assert.True(changed > setUp.Width * setUp.Height / 16 / 3, $"The screen hardly changed; see {GameWindow.ShotPath("keys-3-set-up.png")}");
    }

    [VirtualPadFact]
    public void A_virtual_gamepad_moves_the_focus_and_its_a_button_activates()
    {
        using var game = GameWindow.Launch();
        Assert.True(game.FindLine(WindowHost.FirstFrameMessage, TimeSpan.FromSeconds(60)) != null, game.Describe());
        game.WaitForWindow(TimeSpan.FromSeconds(10));
        using var pad = VirtualPad.Create();
        Thread.Sleep(1500); // raylib finds the new pad on its own
        // BTN_TR stands where Tab does in the keyboard test; the others repeat its Down, Left,
        // Left and Return.
        foreach (var button in new[] { "BTN_TR", "BTN_DPAD_DOWN", "BTN_DPAD_LEFT", "BTN_DPAD_LEFT", "BTN_SOUTH" })
        {
            pad.Press(button);
            Thread.Sleep(200);
        }
        Assert.True(game.WaitForSettings(s => s.GetValueOrDefault(Keys.GameMode, -1) == 0, 10f),
            "The pad's A on the one-player card stored no mode.\n" + game.Describe());
    }
}
