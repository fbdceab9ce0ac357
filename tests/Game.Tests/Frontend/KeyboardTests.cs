using System.Net;
using TableFootball.Online;
using MatchKit = TableFootball.Tests.Match.MatchKit;

namespace TableFootball.Tests.Frontend;

/// <summary>The game without a pointer: keyboard focus, and a whole session played by keys alone or by a gamepad alone.</summary>
public sealed class KeyboardTests
{
    /// <summary>What a player without a mouse has: a way on to the next control, a way to use it, and a way back.</summary>
    public sealed record Device(string Name, Action<TestGame> Next, Action<TestGame> Activate, Action<TestGame> Back)
    {
        public override string ToString() => Name;
    }

    public static readonly Device Keyboard = new("keyboard", g => g.Key(KeyCode.Tab), g => g.Key(KeyCode.Return), g => g.Key(KeyCode.Escape));
    public static readonly Device Pad = new("gamepad", g => g.Pad(PadButton.RightShoulder), g => g.Pad(PadButton.A), g => g.Pad(PadButton.B));

    public static TheoryData<Device> Devices => new() { Keyboard, Pad };

    static KeyboardFocus Focus(TestGame game) => game.Get<KeyboardFocus>() ?? throw new InvalidOperationException("No keyboard focus on " + game.ActiveScene);

    static string? Focused(TestGame game) => Focus(game).Focused?.name;

    /// <summary>Moves the focus on until it is on the named control (at most once round the screen) and uses it.</summary>
    static void Use(TestGame game, Device device, string control)
    {
        for (int i = 0; i < 40 && Focused(game) != control; i++) device.Next(game);
        Assert.True(Focused(game) == control, $"The focus never reached {control} on {game.ActiveScene}; it is on {Focused(game)}.");
        device.Activate(game);
    }

    static void Reach(TestGame game, string scene, float maxSeconds = 3f) =>
        Assert.True(game.RunUntil(() => game.ActiveScene == scene, maxSeconds), $"Stuck on {game.ActiveScene}, expected {scene}.");

    static void UseAndReach(TestGame game, Device device, string control, string scene)
    {
        Use(game, device, control);
        Reach(game, scene);
        game.Frames(2);
    }

    /// <summary>Closes a full-screen advert with the device, once its close button shows.</summary>
    static void CloseAdvert(TestGame game, Device device)
    {
        game.Frames(1);
        if (AdvertPlatform.Plugin is not DesktopAdvertPlugin plugin || plugin.Showing == DesktopAdvertPlugin.FullScreen.None) return;
        Assert.True(game.RunUntil(() => plugin.CanClose, maxSeconds: 10f), "The advert never offered its close button.");
        game.Frames(1);
        // the overlay covers the screen: its close button is the only control left
        Assert.Equal(new[] { DesktopAdvertView.CloseButtonName }, KeyboardFocus.Controls().Select(o => o.name));
        Use(game, device, DesktopAdvertView.CloseButtonName);
        game.Frames(1);
        Assert.Equal(DesktopAdvertPlugin.FullScreen.None, plugin.Showing);
    }

    /// <summary>A match against the computer from the menu, one flick of the device's own, and the end the score is forced to.</summary>
    static void PlayMatch(TestGame game, Device device, int player, int computer, string verdict)
    {
        UseAndReach(game, device, "gameMode_1", SceneNames.Config);
        UseAndReach(game, device, "Btn-Start", SceneNames.Game);

        // the player's turn: the unit nearest the ball is taken up, aimed at the ball
        var aim = game.Get<KeyboardAim>()!;
        Assert.True(game.RunUntil(() => aim.Chosen != null, maxSeconds: 3f), "No unit was taken up on the player's turn.");
        Assert.Null(game.Find(KeyboardFocus.RingName)); // the ring stands aside while a unit is aimed
        int shots = MatchKit.Count(game, "shoot power: ");
        if (device == Pad)
        {
            game.Stick(new Vec2(-0.9f, 0f)); // pulled back to the left: a strong flick to the right
            game.Frames(3);
            device.Activate(game);
            game.Stick(Vec2.Zero);
        }
        else
        {
            game.Engine.Input.SetKey(KeyCode.UpArrow, true);
            game.Seconds(0.5f);
            game.Engine.Input.SetKey(KeyCode.UpArrow, false);
            game.Key(KeyCode.Space);
        }
        Assert.Equal(shots + 1, MatchKit.Count(game, "shoot power: "));

        GlobalGameManager.playerGoals = player;
        GlobalGameManager.opponentGoals = computer;
        GlobalGameManager.gameTimer = 0f;
        Assert.True(game.RunUntil(() => game.Log.Contains(verdict) && game.Find("MenuBtn") != null, maxSeconds: 8f), string.Join("\n", game.Log.TakeLast(20)));
        CloseAdvert(game, device);
        UseAndReach(game, device, "MenuBtn", SceneNames.Menu);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_whole_session_is_played_without_the_pointer(Device device)
    {
        using var game = TestGame.Start(SceneNames.Menu, new Dictionary<string, int> { [Keys.PlayerMoney] = 40 }, seed: 3,
            arrange: () => OnlineGame.Settings = new OnlineSettings { Port = 0, DiscoveryAddress = IPAddress.Loopback });
        game.Frames(2);
        Assert.Null(Focused(game)); // nothing shows until a key is used
        Assert.Null(game.Find(KeyboardFocus.RingName));
        device.Next(game);
        Assert.Equal(KeyboardFocus.ReadingOrder()[0].name, Focused(game));
        Assert.NotNull(game.Find(KeyboardFocus.RingName));

        // a won match and a lost one against the computer
        PlayMatch(game, device, 2, 1, "Player 1 is the winner!!");
        Assert.Equal(70, game.Prefs.GetInt(Keys.PlayerMoney));
        PlayMatch(game, device, 0, 1, "CPU is the winner!!");

        // the shop: the first formation bought, the next one too dear, and it says so when focused
        UseAndReach(game, device, "Btn-01", SceneNames.Shop);
        UseAndReach(game, device, "shopItem_1", SceneNames.ShopFormation);
        Use(game, device, "shopItem_1");
        Assert.True(game.RunUntil(() => game.Prefs.GetInt("shopItem-1") == 1, 1f), "The purchase was not made.");
        Assert.Equal(10, game.Prefs.GetInt(Keys.PlayerMoney));
        game.Seconds(2f); // the screen reloads to show the item owned
        for (int i = 0; i < 40 && Focused(game) != "shopItem_2"; i++) device.Next(game);
        Assert.Equal(Captions.NotEnoughCoins.Text, game.Find("ControlHint")?.GetComponent<TextLabel>()?.text);
        device.Activate(game);
        game.Seconds(2f);
        Assert.Equal(0, game.Prefs.GetInt("shopItem-2"));
        device.Back(game);
        Reach(game, SceneNames.Shop);
        device.Back(game);
        Reach(game, SceneNames.Menu);

        // the tournament: its first match won, then back to the menu from the bracket
        UseAndReach(game, device, "gameMode_3", SceneNames.Config);
        UseAndReach(game, device, "Btn-Start", SceneNames.Tournament);
        UseAndReach(game, device, "BtnStart", SceneNames.Game);
        GlobalGameManager.playerGoals = 2;
        GlobalGameManager.opponentGoals = 1;
        GlobalGameManager.gameTimer = 0f;
        Assert.True(game.RunUntil(() => game.Find("ContinueTournamentBtn") != null, maxSeconds: 3f));
        CloseAdvert(game, device);
        UseAndReach(game, device, "ContinueTournamentBtn", SceneNames.Tournament);
        Assert.Equal(1, TournamentManager.torunamentLevel);
        device.Back(game);
        Reach(game, SceneNames.Menu);

        // the settings: a step of volume down, then the panel closed by going back
        float volume = DesktopSettings.Volume;
        Use(game, device, SettingsPanel.GearButton);
        var settings = game.Get<SettingsPanel>()!;
        Assert.True(game.RunUntil(() => settings.IsOpen, 1f));
        game.Seconds(0.5f);
        // the open panel covers the menu: only its own buttons are controls now
        Assert.All(KeyboardFocus.Controls(), c => Assert.StartsWith("Settings-", c.name));
        Use(game, device, "Settings-VolumeDown");
        game.Frames(2);
        Assert.True(DesktopSettings.Volume < volume);
        device.Back(game);
        Assert.False(settings.IsOpen);

        // the online lobby: hosting, then back to the menu
        UseAndReach(game, device, "Btn-Online", SceneNames.Online);
        Use(game, device, "Online-Host");
        Assert.True(game.RunUntil(() => OnlineGame.Session != null, 1f), "Hosting did not start.");
        device.Back(game);
        Reach(game, SceneNames.Menu);
        Assert.Null(OnlineGame.Session);

        // and the language, whose button is the focus's too
        Use(game, device, "lang-option-eng");
        Assert.True(game.RunUntil(() => pubR.language_option == 1, 2f), "The language did not change.");
        game.Frames(1);
        Assert.Equal("lang-option-arb", Focused(game)); // the face in its place keeps the focus
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Focus_goes_in_reading_order_mirrored_in_arabic_and_the_arrows_go_to_the_nearest_that_way(int language)
    {
        using var game = TestGame.Start(SceneNames.Menu, arrange: () => pubR.language_option = language);
        game.Frames(2);
        var order = KeyboardFocus.ReadingOrder().Select(o => o.name).ToList();
        // the three cards make a row, read from the left in English and from the right in Arabic
        var cards = order.Where(n => n.StartsWith("gameMode_", StringComparison.Ordinal)).ToList();
        Assert.Equal(language == 0 ? new[] { "gameMode_1", "gameMode_2", "gameMode_3" } : new[] { "gameMode_3", "gameMode_2", "gameMode_1" }, cards);
        Assert.True(order.IndexOf("gameMode_1") < order.IndexOf("Btn-Online") && order.IndexOf("Btn-Online") < order.IndexOf("Btn-03"),
            string.Join(", ", order));

        game.Key(KeyCode.Tab);
        Assert.Equal(order[0], Focused(game));
        game.Key(KeyCode.Tab);
        Assert.Equal(order[1], Focused(game));
        game.Key(KeyCode.LeftShift, KeyCode.Tab);
        Assert.Equal(order[0], Focused(game));
        game.Key(KeyCode.LeftShift, KeyCode.Tab); // round to the last
        Assert.Equal(order[^1], Focused(game));
        // Shift and Tab both down and up between two frames (a quick combination) still go back
        var input = game.Engine.Input;
        input.SetKey(KeyCode.LeftShift, true);
        input.SetKey(KeyCode.Tab, true);
        input.SetKey(KeyCode.Tab, false);
        input.SetKey(KeyCode.LeftShift, false);
        game.Frames(1);
        Assert.Equal(order[^2], Focused(game));

        // from the two-player card: down to the online button below it, right and left to its neighbours
        for (int i = 0; i < order.Count && Focused(game) != "gameMode_2"; i++) game.Key(KeyCode.Tab);
        game.Key(KeyCode.DownArrow);
        Assert.Equal("Btn-Online", Focused(game));
        game.Key(KeyCode.UpArrow);
        Assert.Equal("gameMode_2", Focused(game));
        game.Key(KeyCode.RightArrow);
        Assert.Equal("gameMode_3", Focused(game));
        game.Key(KeyCode.LeftArrow);
        game.Key(KeyCode.LeftArrow);
        Assert.Equal("gameMode_1", Focused(game));
        game.Key(KeyCode.LeftArrow); // nothing further that way: the focus stays
        Assert.Equal("gameMode_1", Focused(game));
    }

    [Fact]
    public void Enter_is_the_same_tap_as_the_pointer_s_with_its_sound_pulse_and_delay()
    {
        (int sounds, float scale, string scene, int loadedAtFrame) Run(Action<TestGame> use)
        {
            using var game = TestGame.Start(SceneNames.Menu);
            game.Frames(2);
            use(game);
            var card = game.Find("gameMode_2")!;
            float grown = card.transform.localScale.X;
            int sounds = game.Sounds.Count;
            int frames = 0;
            while (game.ActiveScene == SceneNames.Menu && frames < 200) { game.Frames(1); frames++; }
            return (sounds, grown, game.ActiveScene, frames);
        }

        var tapped = Run(g => g.Tap("gameMode_2"));
        var entered = Run(g =>
        {
            for (int i = 0; i < 30 && Focused(g) != "gameMode_2"; i++) g.Key(KeyCode.Tab);
            g.Key(KeyCode.Return);
        });
        Assert.Equal(SceneNames.Config, entered.scene);
        Assert.Equal(tapped, entered);
    }

    [Fact]
    public void The_pointer_hides_the_ring_and_lights_the_button_under_it_pressing_it_in_while_held()
    {
        using var game = TestGame.Start(SceneNames.Menu);
        game.Frames(2);
        game.Key(KeyCode.Tab);
        Assert.NotNull(game.Find(KeyboardFocus.RingName));

        var quit = game.Find("Btn-03")!;
        game.MoveTo(TestGame.PointOn(quit));
        Assert.Null(game.Find(KeyboardFocus.RingName));
        var light = game.Find("HoverLight");
        Assert.NotNull(light);
        Assert.Equal(quit.transform.position.X, light!.transform.position.X, 3);

        var face = quit.transform.Find("Btn-03-face")!;
        var rest = face.localScale;
        game.Engine.Input.SetButton(true);
        game.Frames(2);
        Assert.True(face.localScale.X < rest.X, "The held button is not pressed in.");
        Assert.Null(game.Find("HoverLight")); // a pressed button shows pressed, not lit
        game.MoveTo(Vec3.Zero + new Vec3(0f, 6.5f, 0f)); // held, but off the button: it comes back up
        Assert.Equal(rest, face.localScale);
        game.Release();
        Assert.Equal(rest, face.localScale);
    }

    [Fact]
    public void In_a_field_being_typed_into_enter_is_the_field_s_and_taps_no_button()
    {
        using var game = TestGame.Start(SceneNames.Online,
            arrange: () => OnlineGame.Settings = new OnlineSettings { Port = 0, DiscoveryAddress = IPAddress.Loopback });
        game.Frames(2);
        Use(game, Keyboard, "Online-Join"); // the address field takes the typing at once
        game.Frames(2);
        Assert.Null(game.Find(KeyboardFocus.RingName)); // the ring keeps out of the way of the typing
        game.Key(KeyCode.Tab);
        Assert.NotNull(game.Find(KeyboardFocus.RingName)); // until the focus is moved on
        for (int i = 0; i < 40 && Focused(game) != "Team-Right"; i++) game.Key(KeyCode.Tab);
        Assert.Equal("Team-Right", Focused(game));
        for (int i = 0; i < 24; i++) game.Key(KeyCode.Backspace); // the field starts with an address of its own
        game.Type("127.0.0.1:9");
        int sounds = game.Sounds.Count;
        game.Key(KeyCode.Return);
        game.Seconds(0.5f);
        Assert.Contains("Online: joining 127.0.0.1:9", game.Log);
        Assert.Equal(sounds, game.Sounds.Count); // no button was tapped
    }

    [Fact]
    public void A_panel_s_veil_keeps_the_focus_off_what_it_covers()
    {
        using var game = MatchKit.Start(mode: 1);
        game.Key(KeyCode.P);
        Assert.Equal(0f, Time.timeScale);
        game.Frames(2);
        var controls = KeyboardFocus.Controls().Select(o => o.name).ToList();
        Assert.Contains("ResumeBtn", controls);
        Assert.Contains("PauseBtn", controls); // it stands in front of the panel: it resumes too
        Assert.DoesNotContain(controls, n => n.StartsWith("FormationBtn", StringComparison.Ordinal));
        Use(game, Keyboard, "ResumeBtn");
        game.Frames(2);
        Assert.Equal(1f, Time.timeScale);
    }
}
