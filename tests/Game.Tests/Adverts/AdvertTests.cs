/*
 * Plays through screens of the game and checks when the desktop plugin's banner, interstitial and
 * rewarded video load, show, take input and close. Starting in the shop is what brings the advert
 * holders into being, so a test that needs them begins there and the last one, which needs none,
 * does not. Adverts become ready only after AdvertSettings.LoadSeconds of game time, which the
 * tests pass before they load a screen that asks for one. The two small test screens hold the
 * request components, and the probes count input that gets past the overlay to the scene behind
 * it.
 */
namespace TableFootball.Tests.Adverts;

/// <summary>Counts taps that reach its object, to show what an overlay lets through.</summary>
public sealed class TapProbe : Component
{
    public int taps;

    protected override void Update()
    {
        // The hit object is compared with the probe's own, so two probes in one scene keep
        // separate counts.
        if (TapInput.TryGetTap(out _, out var hit) && hit.collider.gameObject == gameObject) taps++;
    }
}

/// <summary>Counts presses that reach its object, as the match's end panel takes them.</summary>
public sealed class PressProbe : Component
{
    public int presses;

    protected override void Update()
    {
        // Reads the mouse button and casts its own ray instead of asking TapInput, so it shows
        // whether the overlay also stops code that works with raw input.
        if (Input.GetMouseButtonDown(0) && Camera.main is { } cam
            && Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit) && hit.collider.gameObject == gameObject)
            presses++;
    }
}

public class AdvertTests
{
    const string InterstitialScreen = "InterstitialScreen";
    const string RewardScreen = "RewardScreen";

    /// <summary>
    /// Looked up on each use, so it follows the plugin of the game now running. The cast throws if
    /// some other kind of plugin is in place.
    /// </summary>
    static DesktopAdvertPlugin Plugin => (DesktopAdvertPlugin)AdvertPlatform.Plugin;

    static void WithTestScreens(Engine engine)
    {
        // The game's own scenes are registered too, because most tests using these screens start
        // in the shop.
        GameScenes.Register(engine);
        engine.RegisterScene(InterstitialScreen, () =>
        {
            SceneKit.MainCamera();
            SceneKit.Button("Probe", new Vec3(0f, 0f, -1f), new Vec2(6f, 3f), Palette.Blue).AddComponent<TapProbe>();
            // right under the overlay's close button
            SceneKit.Button("ProbeUnderClose", new Vec3(9.3f, 5.4f, -1f), new Vec2(6f, 3f), Palette.Blue).AddComponent<TapProbe>();
            // Stands at (-9, -6), the very point the press test presses, and away from the other
            // two probes so that their counts stay apart.
            SceneKit.Button("PressProbe", new Vec3(-9f, -6f, -1f), new Vec2(6f, 3f), Palette.Blue).AddComponent<PressProbe>();
            // Nothing else in this scene asks for an advert: it is ShowBanner that leads to the
            // interstitial here.
            new GameObject("InterstitialRequest").AddComponent<ShowBanner>();
        });
        engine.RegisterScene(RewardScreen, () =>
        {
            SceneKit.MainCamera();
            new GameObject("RewardRequest").AddComponent<ShowRewardVideo>();
        });
    }

    static void Load(TestGame game, string scene)
    {
        // The one frame lets the new scene run. Tests that expect a full-screen advert add a
        // second frame before they look at Plugin.Showing.
        game.Engine.LoadScene(scene);
        game.Frames(1);
    }

    [Fact]
    public void The_shop_asks_for_the_banner_which_shows_at_bottom_centre_once_loaded_and_stays_on_the_shop_screens()
    {
        using var game = TestGame.Start(SceneNames.Shop);
        Assert.Contains("ShowBanner", game.Log);
        // The request is already in the log but the advert is still loading, so neither the plugin
        // nor the scene may show a banner yet.
        Assert.False(Plugin.BannerShown);
        Assert.Null(game.Find(DesktopAdvertView.BannerName));

        // The extra 0.1 s leaves room for the frame in which the load time runs out.
        Assert.True(game.RunUntil(() => Plugin.BannerShown, maxSeconds: AdvertSettings.LoadSeconds + 0.1f));
        Assert.Equal((BannerSize.Standard, BannerPosition.BottomCenter, 0), (Plugin.BannerSize, Plugin.BannerPosition, Plugin.BannerMargin));
        game.Frames(1);
        var banner = game.Find(DesktopAdvertView.BannerName + "-strip")!.transform;
        Assert.Equal(0f, banner.position.X, 3);
        // The bottom of the view is at -10.8, so a strip resting on it has its centre half its
        // height above: -10.8 + 2.25 / 2 = -9.675.
        Assert.Equal(-10.8f + banner.lossyScale.Y / 2f, banner.position.Y, 3);
        // One pixel is 0.045 world units (21.6 units over 480 rows), so 320 × 0.045 = 14.4 and 50
        // × 0.045 = 2.25.
        Assert.Equal(14.4f, banner.lossyScale.X, 3); // 320 × 50 pixels
        Assert.Equal(2.25f, banner.lossyScale.Y, 3);

        game.Tap("shopItem_1");
        game.Seconds(0.6f);
        Assert.Equal(SceneNames.ShopFormation, game.ActiveScene);
        // The formation screen asks again, hence two entries, yet the banner must still be up
        // after the change of screen.
        Assert.Equal(2, game.Log.Count(l => l == "ShowBanner"));
        Assert.True(Plugin.BannerShown);
        Assert.NotNull(game.Find(DesktopAdvertView.BannerName));

        AdvertAgent.Instance!.HideBanner();
        game.Frames(1);
        Assert.Equal("HideBanner", game.Log.Last(l => l.EndsWith("Banner", StringComparison.Ordinal)));
        Assert.False(Plugin.BannerShown);
        Assert.Null(game.Find(DesktopAdvertView.BannerName));
    }

    [Fact]
    public void With_noads_the_agent_neither_shows_nor_removes_a_banner()
    {
        using var game = TestGame.Start(SceneNames.Shop, new Dictionary<string, int> { ["noads"] = 1 });
        // Waits longer than a load takes, so a banner asked for by mistake would have had time to
        // appear.
        game.Seconds(AdvertSettings.LoadSeconds + 0.5f);
        AdvertAgent.Instance!.HideBanner();
        Assert.DoesNotContain("ShowBanner", game.Log);
        Assert.DoesNotContain("HideBanner", game.Log);
        // BannerWanted also rules out a request that was made but has not led to a visible banner.
        Assert.False(Plugin.BannerWanted);
    }

    [Fact]
    public void The_holders_are_made_once_survive_scene_loads_and_initialise_the_plugin_in_the_order_they_start()
    {
        using var game = TestGame.Start(SceneNames.Shop);
        // The agent is there as soon as the game has started, while the other two holders are read
        // only after one more frame.
        var agent = AdvertAgent.Instance;
        game.Frames(1);
        var holder = Admanager.Instance;
        var reward = AdmanagerReward.Instance;
        Assert.NotNull(agent);
        Assert.NotNull(holder);
        Assert.NotNull(reward);

        // Goes back through the shop on purpose: the scene that brings the holders is loaded a
        // second time, and a duplicate would then fail the Assert.Single below.
        foreach (var scene in new[] { SceneNames.ShopTeam, SceneNames.Shop, SceneNames.Config })
            Load(game, scene);
        game.Frames(1);

        Assert.Same(agent, AdvertAgent.Instance);
        Assert.Same(holder, Admanager.Instance);
        Assert.Same(reward, AdmanagerReward.Instance);
        foreach (var name in new[] { "Admanager", "AdmanagerReward", "AdvertAgent" })
            Assert.Single(game.Engine.Objects, o => o.name == name);
        // Compares the whole list in order: the holder's ids come first, then the agent's, and the
        // later scene loads must not have added a third entry.
        Assert.Equal(new[]
        {
            (AdvertSettings.HolderBannerId, AdvertSettings.HolderInterstitialId),
            (AdvertSettings.AgentBannerId, AdvertSettings.AgentInterstitialId),
        }, Plugin.Initialisations);
        Assert.Equal(AdvertSettings.RewardedVideoId, Plugin.RewardedUnit);
        Assert.Contains("AdvertAgent: initialising adverts", game.Log);
    }

    [Fact]
    public void An_interstitial_asked_for_before_it_has_loaded_is_dropped_and_a_ready_one_covers_the_screen_until_closed()
    {
        using var game = TestGame.Start(SceneNames.Shop, scenes: WithTestScreens);
        Load(game, InterstitialScreen);           // before the interstitial has loaded
        game.Seconds(AdvertSettings.LoadSeconds + 1f);
        Assert.True(Plugin.IsInterstitialReady());
        // The advert is ready now, but the request came before that and must not be kept waiting
        // for it.
        Assert.Equal(DesktopAdvertPlugin.FullScreen.None, Plugin.Showing); // not shown later on its account

        // Loading the screen again creates a fresh request, this time with an interstitial ready.
        Load(game, InterstitialScreen);
        game.Frames(1);
        Assert.Equal(DesktopAdvertPlugin.FullScreen.Interstitial, Plugin.Showing);
        Assert.Contains(game.Log, l => l.StartsWith("Interstitial event: onAdOpened", StringComparison.Ordinal));
        Assert.Null(game.Find(DesktopAdvertView.CloseButtonName));
        game.Tap("Probe");                       // under the overlay
        Assert.Equal(0, game.Get<TapProbe>()!.taps);

        // The close button was absent just after opening; it can be tapped only once this delay
        // has passed.
        game.Seconds(AdvertSettings.InterstitialCloseDelay);
        game.Tap(DesktopAdvertView.CloseButtonName);
        Assert.Equal(DesktopAdvertPlugin.FullScreen.None, Plugin.Showing);
        Assert.Equal(0, game.Find("ProbeUnderClose")!.GetComponent<TapProbe>()!.taps); // the closing tap does not fall through
        Assert.Contains(game.Log, l => l.StartsWith("Interstitial event: onAdClosed", StringComparison.Ordinal));
        game.Tap("Probe");
        Assert.Equal(1, game.Get<TapProbe>()!.taps);

        // the agent loads the next one, which the next such screen shows
        Assert.Equal(DesktopAdvertPlugin.Slot.Loading, Plugin.Interstitial);
        // Closing used up the loaded advert, so another full load time must pass before a screen
        // can show the next.
        game.Seconds(AdvertSettings.LoadSeconds + 0.1f);
        Load(game, InterstitialScreen);
        game.Frames(1);
        Assert.Equal(DesktopAdvertPlugin.FullScreen.Interstitial, Plugin.Showing);
    }

    [Fact]
    public void A_press_in_the_very_frame_an_interstitial_comes_up_lands_on_the_advert()
    {
        using var game = TestGame.Start(SceneNames.Shop, scenes: WithTestScreens);
        game.Seconds(AdvertSettings.LoadSeconds + 0.1f);
        // Calls LoadScene directly because the Load helper would run a frame of its own, and the
        // press would then miss the screen's first frame.
        game.Engine.LoadScene(InterstitialScreen);
        game.Press(new Vec3(-9f, -6f, -1f));    // the screen's first frame: the interstitial is asked for, then the press
        Assert.Equal(DesktopAdvertPlugin.FullScreen.Interstitial, Plugin.Showing);
        Assert.Equal(0, game.Find("PressProbe")!.GetComponent<PressProbe>()!.presses);
        game.Release();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_rewarded_video_shows_only_if_the_plugin_has_loaded_another_by_itself(bool reloads)
    {
        using var game = TestGame.Start(SceneNames.Shop, scenes: WithTestScreens, arrange: () => AdvertSettings.RewardedReloadsItself = reloads);
        game.Seconds(AdvertSettings.LoadSeconds + 0.1f);
        Load(game, RewardScreen);
        game.Frames(1);
        Assert.Equal(DesktopAdvertPlugin.FullScreen.RewardedVideo, Plugin.Showing);

        // This request arrives with a video already on screen. The count at the end covers all
        // three requests, so it would also reveal an extra opening caused here.
        Load(game, RewardScreen);           // while the first is still up
        game.Seconds(AdvertSettings.RewardedVideoSeconds);
        Assert.Contains(game.Log, l => l.StartsWith("Rewarded video event: onAdRewarded", StringComparison.Ordinal));
        game.Tap(DesktopAdvertView.CloseButtonName);
        game.Seconds(AdvertSettings.LoadSeconds + 0.1f);
        Load(game, RewardScreen);
        game.Frames(1);

        // Without reloading, the one video loaded at the start is spent and the last request finds
        // nothing, giving 1. With reloading, a further video is ready and the total is 2.
        Assert.Equal(reloads ? 2 : 1, game.Log.Count(l => l.StartsWith("Rewarded video event: onAdOpened", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_request_with_no_holder_does_nothing()
    {
        // Starts on the test screen itself, so the shop never runs and no holder exists to take
        // the request. The empty log shows that it ends without a message.
        using var game = TestGame.Start(InterstitialScreen, scenes: WithTestScreens);
        game.Seconds(1f);
        Assert.Null(Admanager.Instance);
        Assert.Empty(game.Log);
    }
}
