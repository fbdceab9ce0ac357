/*
 * Carries one running game from scene to scene, so that what one screen stores or starts is met by
 * the next. Purchases made through Buy must turn up among the values that Steps collects from the
 * set-up's arrows. The remaining tests follow the advert banner from the shop back to the menu,
 * and the menu's gift into the balance it displays.
 */
namespace TableFootball.Tests.Economy;

/// <summary>What the shop sells, the set-up then offers.</summary>
public class ShopToSetupTests
{
    static void Buy(TestGame game, string item)
    {
        game.Tap(item);
        game.Seconds(1.6f);                     // the purchase and the reload
    }

    /// <summary>
    /// The controller is fetched again after each tap, and the whole sequence is returned so that
    /// skipped values and wrap-around can be compared at once.
    /// </summary>
    static List<int> Steps(TestGame game, string arrow, Func<ConfigController, int> counter, int steps)
    {
        var seen = new List<int>();
        for (int i = 0; i < steps; i++)
        {
            game.Tap(arrow);
            game.Seconds(0.3f);
            seen.Add(counter(game.Get<ConfigController>()!));
        }
        return seen;
    }

    [Fact]
    public void A_team_pack_bought_in_the_shop_is_then_offered_by_the_set_ups_arrows()
    {
        using var game = TestGame.Start(SceneNames.ShopTeam, new Dictionary<string, int> { ["PlayerMoney"] = 120 });
        Buy(game, "shopItem_2");                // pack 12: teams 4, 5, 6 and 8
        Assert.Equal(0, game.Prefs.GetInt("PlayerMoney"));

        game.Engine.LoadScene(SceneNames.Config);
        game.Frames(1);
        // The step from 8 to 6 passes over 7, which is not in the pack; the fifth tap shows where
        // the arrow goes once the pack is exhausted.
        Assert.Equal(new[] { 8, 6, 5, 4, 20 }, Steps(game, "p1-TBL", c => c.p1TeamCounter, 5));
    }

    [Fact]
    public void A_formation_bought_in_the_shop_is_then_offered_by_the_set_ups_arrows()
    {
        using var game = TestGame.Start(SceneNames.ShopFormation, new Dictionary<string, int> { ["PlayerMoney"] = 200 });
        Buy(game, "shopItem_3");                // formation 4
        game.Engine.LoadScene(SceneNames.Config);
        game.Frames(1);
        // Formations 2 and 3 were not bought, so the arrow jumps from 1 to 4 and then wraps to 0.
        Assert.Equal(new[] { 1, 4, 0 }, Steps(game, "p1-FBR", c => c.p1FormationCounter, 3));
    }

    [Fact]
    public void The_banner_the_shop_showed_goes_when_the_menu_opens()
    {
        using var game = TestGame.Start(SceneNames.Menu);
        game.Tap("Btn-01");
        Assert.True(game.RunUntil(() => ((DesktopAdvertPlugin)AdvertPlatform.Plugin).BannerShown, maxSeconds: 4));
        Assert.Equal(SceneNames.Shop, game.ActiveScene);

        game.Key(KeyCode.Escape);
        game.Frames(1);
        Assert.Equal(SceneNames.Menu, game.ActiveScene);
        // Both calls may occur in the log more than once, so the latest of the two decides whether
        // the banner was left up.
        Assert.Equal("HideBanner", game.Log.Last(l => l is "ShowBanner" or "HideBanner"));
        Assert.False(((DesktopAdvertPlugin)AdvertPlatform.Plugin).BannerShown);
        Assert.Null(game.Find(DesktopAdvertView.BannerName));
    }

    [Fact]
    public void The_free_gift_on_the_menu_pays_and_the_menu_shows_the_new_balance()
    {
        using var game = TestGame.Start(SceneNames.Menu, new Dictionary<string, int> { ["PlayerMoney"] = 30 });
        game.Seconds(1.1f);
        game.Tap(FreeCoinController.ButtonName);
        game.Seconds(1.1f);
        // The gift is worth ten here: 30 + 10 = 40.
        Assert.Equal("40", game.Find("PlayerMoneyCounter-value")!.GetComponent<TextLabel>()!.text);
        Assert.Null(game.Find(FreeCoinController.ButtonName));
        Assert.Equal(SceneNames.Menu, game.ActiveScene);
    }
}
