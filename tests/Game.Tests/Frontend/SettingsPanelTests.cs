/*
 * Opens the settings panel with the menu's gear and works its controls by object name. Results are
 * checked where they take effect: in the label, in the stored preference, and in the engine's
 * volume or window request. Each language has labels of its own, ending in -en or -ar, and a
 * lookup that gives null counts as not shown. Tests wait 0.4 s between taps because a tap during a
 * button's pulse is ignored.
 */
namespace TableFootball.Tests.Frontend;

public sealed class SettingsPanelTests
{
    static bool Shown(TestGame game, string name) => game.Find(name) != null;

    static string Text(TestGame game, string name) => game.Find(name)!.GetComponent<TextLabel>()!.text;

    [Theory]
    [InlineData(0, "-en", "Settings", "Volume", "Full screen", "Off")]
    [InlineData(1, "-ar", "الإعدادات", "مستوى الصوت", "ملء الشاشة", "إيقاف")]
    public void The_gear_opens_the_panel_in_the_interface_language(int language, string suffix, string title, string volume, string fullScreen, string off)
    {
        // The language is set in arrange so that it is in force when the menu starts.
        using var game = TestGame.Start(SceneNames.Menu, arrange: () => pubR.language_option = language);
        Assert.False(Shown(game, "Settings-Panel"));

        game.Tap(SettingsPanel.GearButton);
        game.Frames(1);
        Assert.True(Shown(game, "Settings-Panel"));
        Assert.Equal(title, Text(game, "Settings-Title" + suffix));
        Assert.Equal(volume, Text(game, "Settings-Volume" + suffix));
        Assert.Equal(fullScreen, Text(game, "Settings-FullScreenName" + suffix));
        // No settings are stored in this test, so 100% and the word for off are the defaults.
        Assert.Equal("100%", Text(game, "Settings-VolumeValue" + suffix));
        Assert.Equal(off, Text(game, "Settings-FullScreenValue" + suffix));
        string other = suffix == "-en" ? "-ar" : "-en";
        Assert.False(Shown(game, "Settings-Title" + other));

        // the controls stand on the side facing their names: right in English, left in Arabic
        float x = game.Find("Settings-VolumeUp")!.transform.position.X;
        Assert.True(language == 0 ? x > 0f : x < 0f, $"volume button at x = {x}");
    }

    [Fact]
    public void The_volume_steps_by_ten_between_off_and_100_and_is_stored_and_heard_at_once()
    {
        using var game = TestGame.Start(SceneNames.Menu, new Dictionary<string, int> { [DesktopSettings.VolumeKey] = 20 });
        // The stored 20 must be heard from the start, before the panel is ever opened.
        Assert.Equal(0.2f, game.Engine.Audio.OutputVolume, 3);
        game.Tap(SettingsPanel.GearButton);
        game.Seconds(0.4f);
        Assert.Equal("20%", Text(game, "Settings-VolumeValue-en"));

        // From 20 the taps give 10, then 0, and the third must stay at 0 instead of going to -10.
        foreach (int expected in new[] { 10, 0, 0 })
        {
            game.Tap("Settings-VolumeDown");
            game.Seconds(0.4f); // the pulse, after which the next tap is taken
            Assert.Equal(expected, game.Prefs.GetInt(DesktopSettings.VolumeKey));
            Assert.Equal(expected / 100f, game.Engine.Audio.OutputVolume, 3);
        }
        Assert.Equal("Off", Text(game, "Settings-VolumeValue-en"));

        // Ten steps lead from 0 to 100; the two extra taps would reach 120 if there were no upper
        // limit.
        for (int i = 0; i < 12; i++)
        {
            game.Tap("Settings-VolumeUp");
            game.Seconds(0.4f);
        }
        Assert.Equal((100, "100%"), (game.Prefs.GetInt(DesktopSettings.VolumeKey), Text(game, "Settings-VolumeValue-en")));
    }

    [Fact]
    public void Full_screen_is_asked_of_the_window_and_stored_and_the_panel_closes_with_escape()
    {
        using var game = TestGame.Start(SceneNames.Menu);
        game.Tap(SettingsPanel.GearButton);
        game.Seconds(0.4f);
        game.Tap("Settings-FullScreen");
        // The engine keeps the last window request, which lets a headless run check it.
        Assert.Equal((0, 0, true), game.Engine.Screen.RequestedWindow);
        Assert.Equal(1, game.Prefs.GetInt(DesktopSettings.FullScreenKey));
        // The request and the stored value are checked right after the tap, but the label gets a
        // frame to catch up.
        game.Frames(1);
        Assert.Equal("On", Text(game, "Settings-FullScreenValue-en"));

        game.Key(KeyCode.Escape);
        Assert.False(Shown(game, "Settings-Panel"));
        // Escape must close just the panel and not also leave the menu.
        Assert.Equal(SceneNames.Menu, game.ActiveScene);
    }

    [Fact]
    public void While_the_panel_is_open_the_menu_behind_it_takes_no_tap()
    {
        using var game = TestGame.Start(SceneNames.Menu);
        // The position is kept so that the press can be aimed at the card's place while the panel
        // covers it.
        var card = game.Find("gameMode_2")!.transform.position;
        game.Tap(SettingsPanel.GearButton);
        game.Seconds(0.4f);
        game.Press(card);
        game.Release();
        // Longer than the 1.2 s other tests allow for the move to the next scene, so a change set
        // off by the press would show by now.
        game.Seconds(1.5f);
        Assert.Equal(SceneNames.Menu, game.ActiveScene);
        Assert.False(game.Prefs.HasKey(Keys.GameMode));

        game.Tap("Settings-Close");
        game.Seconds(0.4f);
        // The same card works once the panel is closed, so the panel was what held the tap back.
        game.Tap("gameMode_2");
        Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Config, maxSeconds: 1.5f));
    }
}
