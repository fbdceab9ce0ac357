
/*
 * Checks in real windows that the size a player leaves is stored and restored, and that a system
 * request to end closes the game with status 0. The first test runs two games in turn: the
 * settings kept from the first become the starting settings of the second, which stands for a
 * restart.
 */
namespace TableFootball.Tests.EndToEnd;

public sealed class WindowSettingsTests
{
    [EndToEndFact]
    public void The_window_size_the_player_left_comes_back_at_the_next_start_within_the_monitor()
    {
        Dictionary<string, int> kept;
        using (var first = GameWindow.Launch(new Dictionary<string, int>
        {
            [DesktopSettings.WindowWidthKey] = 5000, // larger than the 1024 × 768 screen
            [DesktopSettings.WindowHeightKey] = 3000,
            [DesktopSettings.VolumeKey] = 40,
        }))
        {
            Assert.True(first.WaitForLine(WindowHost.FirstFrameMessage, TimeSpan.FromSeconds(60)), first.Describe());
            var (_, _, w, h) = first.WindowGeometry();
            // Both stored sides exceed the screen, so the window is expected to be held to exactly
            // the screen's size.
            Assert.Equal((1024, 768), (w, h));

            first.Resize(880, 528);
            // Both sides are awaited together, so a width stored before its height is not taken
            // for the finished resize.
            Assert.True(first.WaitForSettings(s => s.GetValueOrDefault(DesktopSettings.WindowWidthKey) == 880
                && s.GetValueOrDefault(DesktopSettings.WindowHeightKey) == 528, 10), first.Describe());
            kept = first.Settings();
        }
        // The volume was given at launch and must survive the storing of the new size.
        Assert.Equal(40, kept[DesktopSettings.VolumeKey]);

        using var second = GameWindow.Launch(kept);
        Assert.True(second.WaitForLine(WindowHost.FirstFrameMessage, TimeSpan.FromSeconds(60)), second.Describe());
        var (_, _, width, height) = second.WindowGeometry();
        Assert.Equal((880, 528), (width, height));
        Assert.False(GameWindow.LooksBlank(second.Screenshot(GameWindow.ShotPath("restored-window.png"))));
    }

    [EndToEndFact]
    public void Asked_by_the_system_to_end_the_game_closes_as_its_window_would()
    {
        using var game = GameWindow.Launch();
        Assert.True(game.WaitForLine(WindowHost.FirstFrameMessage, TimeSpan.FromSeconds(60)), game.Describe());
        game.Terminate();
        // the way a closed window ends (a signal left to its default ends the process with 143)
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(15)));
    }
}
