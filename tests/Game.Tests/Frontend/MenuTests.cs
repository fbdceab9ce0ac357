/*
 * Drives the main menu through taps and keys and checks its counters, its buttons, the advert
 * agent and the language switch. Tests start a TestGame with chosen stored values, act on objects
 * by name, and read back the store, the log, the active scene or the engine. Delayed actions are
 * bracketed: nothing may have happened at 0.9 s, and the result must come within a short wait
 * after that. The language and the time settings are static and carry over between scenes, which
 * several tests rely on when they move from one screen to another.
 */
namespace TableFootball.Tests.Frontend;

public sealed class MenuTests
{
    /// <summary>
    /// Throws when the object is not found or carries no label, so a missing counter fails the
    /// test.
    /// </summary>
    static string Text(TestGame game, string name) => game.Find(name)!.GetComponent<TextLabel>()!.text;

    [Fact]
    public void The_counters_show_the_stored_wins_and_coins_and_zero_on_a_first_start()
    {
        using (var fresh = TestGame.Start(SceneNames.Menu))
        {
            Assert.Equal("0", Text(fresh, "PlayerWinsCounter-value"));
            Assert.Equal("0", Text(fresh, "PlayerMoneyCounter-value"));
        }
        // Five digits show that the number is written plainly, with no thousands separator.
        using var game = TestGame.Start(SceneNames.Menu, new Dictionary<string, int> { [Keys.PlayerWins] = 12, [Keys.PlayerMoney] = 12345 });
        Assert.Equal("12", Text(game, "PlayerWinsCounter-value"));
        Assert.Equal("12345", Text(game, "PlayerMoneyCounter-value"));
    }

    [Theory]
    [InlineData("gameMode_1", 0, 0)]
    [InlineData("gameMode_2", 1, 0)]
    [InlineData("gameMode_3", 0, 1)]
    public void A_way_to_play_writes_its_keys_at_once_and_opens_the_set_up_a_second_later(string button, int gameMode, int isTournament)
    {
        // Both keys start at 7, which no case writes, so a 0 read below proves that the key was
        // written and not merely absent.
        using var game = TestGame.Start(SceneNames.Menu, new Dictionary<string, int> { [Keys.GameMode] = 7, [Keys.IsTournament] = 7 });
        game.Tap(button);
        Assert.Equal(gameMode, game.Prefs.GetInt(Keys.GameMode));
        Assert.Equal(isTournament, game.Prefs.GetInt(Keys.IsTournament));
        Assert.Contains(game.Sounds, s => s.clip == Art.Tap.name);

        // The menu must hold at 0.9 s and give way within a further 0.2 s, so the delay is about
        // one second, while the keys and the sound were already there before it.
        game.Seconds(0.9f);
        Assert.Equal(SceneNames.Menu, game.ActiveScene);
        Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Config, maxSeconds: 0.2f));
    }

    [Fact]
    public void The_shop_button_opens_the_shop_and_quit_quits_a_second_after_the_tap()
    {
        using (var game = TestGame.Start(SceneNames.Menu))
        {
            game.Tap("Btn-01");
            game.Seconds(0.9f);
            Assert.Equal(SceneNames.Menu, game.ActiveScene);
            Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Shop, maxSeconds: 0.2f));
        }
        using (var game = TestGame.Start(SceneNames.Menu))
        {
            var button = game.Find("Btn-03")!;
            game.Tap("Btn-03");
            game.Seconds(0.9f);
            Assert.False(game.Engine.QuitRequested);
            Assert.Equal(Vec3.One, button.transform.localScale); // the pulse is over before the game quits
            Assert.True(game.RunUntil(() => game.Engine.QuitRequested, maxSeconds: 0.2f));
        }
    }

    [Fact]
    public void Escape_on_the_menu_does_nothing()
    {
        using var game = TestGame.Start(SceneNames.Menu);
        game.Key(KeyCode.Escape);
        // Longer than the one-second delay of the menu's buttons, so an exit that Escape had
        // merely scheduled would show by now.
        game.Seconds(1.5f);
        Assert.Equal(SceneNames.Menu, game.ActiveScene);
        Assert.False(game.Engine.QuitRequested);
    }

    [Fact]
    public void Opening_the_menu_runs_time_at_normal_speed_with_the_standard_physics_step()
    {
        // Time's values are static and outlast a scene, so a match left while paused could freeze
        // the menu. Starting in the match and changing both values shows that opening the menu
        // puts them back.
        using var game = TestGame.Start(SceneNames.Game);
        Time.timeScale = 0f;            // as a paused match leaves it
        Time.fixedDeltaTime = 0.05f;
        game.Engine.LoadScene(SceneNames.Menu);
        game.Frames(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
    }

    [Fact]
    public void The_menu_hides_the_banner_on_its_first_frame_through_one_agent_that_outlives_the_screens()
    {
        using var game = TestGame.Start(SceneNames.Menu);
        // No frames are run by the test before this, so the first request has to come from the
        // start itself.
        Assert.Single(game.Log, l => l == "HideBanner");
        var agent = AdvertAgent.Instance;
        Assert.NotNull(agent);

        game.Engine.LoadScene(SceneNames.Config);
        game.Frames(2);
        Assert.Same(agent, game.Get<AdvertAgent>());
        game.Engine.LoadScene(SceneNames.Menu);
        game.Frames(2);
        Assert.Same(agent, AdvertAgent.Instance);
        // Finding the same Instance would not reveal a second agent made by the reopened menu, so
        // the engine's objects are counted as well.
        Assert.Single(game.Engine.Objects, o => o.GetComponent<AdvertAgent>() != null);
        // Two openings of the menu make two requests; the visit to the set-up in between adds
        // none.
        Assert.Equal(2, game.Log.Count(l => l == "HideBanner"));
    }

    [Fact]
    public void With_no_ads_bought_the_agent_asks_for_nothing()
    {
        using var game = TestGame.Start(SceneNames.Menu, new Dictionary<string, int> { [Keys.NoAds] = 1 });
        // Half a second gives a late request time to appear, though with adverts on it is in the
        // log straight after the start.
        game.Seconds(0.5f);
        Assert.DoesNotContain("HideBanner", game.Log);
    }

    [Fact]
    public void A_language_face_switches_the_language_a_second_later_and_the_next_screens_open_in_it()
    {
        // A face is named after the language in use, not the one it switches to: lang-option-eng
        // shows while language_option is 0, and tapping it brings 1, which is Arabic.
        using var game = TestGame.Start(SceneNames.Menu);
        Assert.NotNull(game.Find("lang-option-eng"));
        Assert.Null(game.Find("lang-option-arb"));
        Assert.NotNull(game.Find("Title-en"));

        game.Tap("lang-option-eng");
        game.Seconds(0.9f);
        Assert.Equal(0, pubR.language_option);
        Assert.True(game.RunUntil(() => pubR.language_option == 1, maxSeconds: 0.2f));
        Assert.Null(game.Find("lang-option-eng"));
        Assert.NotNull(game.Find("lang-option-arb"));
        // The faces have changed by now, but the titles are given one more frame to follow.
        game.Frames(1);
        Assert.Null(game.Find("Title-en"));
        Assert.NotNull(game.Find("Title-ar"));

        game.Tap("gameMode_1");
        Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Config, maxSeconds: 1.2f));
        Assert.NotNull(game.Find("Title-ar")); // from the set-up's first frame
        Assert.Null(game.Find("Title-en"));

        game.Key(KeyCode.Escape);
        Assert.Equal(SceneNames.Menu, game.ActiveScene);
        Assert.NotNull(game.Find("lang-option-arb")); // the faces agree with the language when the menu opens
        Assert.Null(game.Find("lang-option-eng"));
        game.Tap("lang-option-arb");
        Assert.True(game.RunUntil(() => pubR.language_option == 0, maxSeconds: 1.1f));
        Assert.NotNull(game.Find("lang-option-eng"));
    }

    [Fact]
    public void Two_quick_taps_on_the_language_face_switch_twice_and_leave_the_faces_in_line()
    {
        using var game = TestGame.Start(SceneNames.Menu);
        // Each tap schedules its own switch about a second later, so the two fall near 1.0 s and
        // 1.3 s. A switch flips the language in force at that moment: 0 to 1, then 1 back to 0.
        game.Tap("lang-option-eng");
        game.Seconds(0.3f);
        game.Tap("lang-option-eng"); // still shown: the first switch is 0.7 s away
        Assert.True(game.RunUntil(() => pubR.language_option == 1, maxSeconds: 0.8f));
        Assert.True(game.RunUntil(() => pubR.language_option == 0, maxSeconds: 0.4f));
        game.Frames(1);
        Assert.NotNull(game.Find("lang-option-eng"));
        Assert.Null(game.Find("lang-option-arb"));
        Assert.NotNull(game.Find("Title-en"));
    }

    [Fact]
    public void Every_caption_of_the_menu_has_its_arabic_twin()
    {
        using var game = TestGame.Start(SceneNames.Menu);
        var menu = game.Get<MenuController>()!;
        // The two lists pair up by index. Their lengths are compared first because the loop would
        // otherwise run past the end of a shorter Arabic list.
        Assert.Equal(menu.eng_text.Count, menu.arab_text.Count);
        for (int i = 0; i < menu.eng_text.Count; i++)
        {
            // Dropping the last three characters takes off the -en or -ar ending, so Title-en and
            // Title-ar both become Title.
            Assert.Equal(menu.eng_text[i].name[..^3], menu.arab_text[i].name[..^3]);
            Assert.True(ArabicText.ContainsArabic(menu.arab_text[i].GetComponent<TextLabel>()!.text), menu.arab_text[i].name);
        }
    }
}
