using System.Threading;

namespace TableFootball.Tests.EndToEnd;

/// <summary>Coins earned in a real window, spent in the shop, and the pack then chosen in the set-up.</summary>
public sealed class ShopRoadTests
{
    /// <summary>Where a named button of a screen lies, found by building that screen headless in this process.</summary>
    static Vec3 Place(string scene, string objectName, IDictionary<string, int>? prefs = null)
    {
        using var built = TestGame.Start(scene, prefs);
        var target = built.Find(objectName) ?? throw new InvalidOperationException($"No \"{objectName}\" on {scene}.");
        return TestGame.PointOn(target);
    }

    static void Click(GameWindow game, Vec3 world)
    {
        var p = GameWindow.WorldToLogical(world.X, world.Y);
        game.Click(p.X, p.Y);
        Thread.Sleep(150);
    }

    static void WaitForSetting(GameWindow game, string key, int value, float seconds)
    {
        Assert.True(game.WaitForSettings(s => s.GetValueOrDefault(key, int.MinValue) == value, seconds),
            $"\"{key}\" never became {value}.\n" + game.Describe());
    }

    static void WaitForLine(GameWindow game, string text, float seconds) =>
        Assert.True(game.WaitForLine(text, TimeSpan.FromSeconds(seconds)), $"No \"{text}\" in the output.\n" + game.Describe());

    static int Count(GameWindow game, string line) => game.Lines.Count(l => l == line);

    /// <summary>Waits for one more line equal to the text than there were before.</summary>
    static void WaitForAnother(GameWindow game, string line, int before, float seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until && Count(game, line) <= before) Thread.Sleep(100);
        Assert.True(Count(game, line) > before, $"No further \"{line}\".\n" + game.Describe());
    }

    [EndToEndFact]
    public void Coins_from_a_win_the_gift_and_a_video_buy_a_formation_that_the_set_up_then_offers()
    {
        var gift = Place(SceneNames.Menu, FreeCoinController.ButtonName);
        var shopButton = Place(SceneNames.Menu, "Btn-01");
        var onePlayer = Place(SceneNames.Menu, "gameMode_1");
        var video = Place(SceneNames.Shop, RewardVideoOffer.ButtonName);
        var formations = Place(SceneNames.Shop, "shopItem_1");
        var back = Place(SceneNames.Shop, "Btn-Back");
        var arrow = Place(SceneNames.ShopFormation, "shopItem_1");
        var formationRight = Place(SceneNames.Config, "p1-FBR");
        var start = Place(SceneNames.Config, "Btn-Start");
        var close = new Vec3(9.3f, 5.4f, 0f); // the advert overlay's close button, in front of the camera

        // one match won earlier: 30 coins
        using var game = GameWindow.Launch(new Dictionary<string, int> { [Keys.PlayerWins] = 1, [Keys.PlayerMoney] = 30 });
        Assert.True(game.FindLine(WindowHost.FirstFrameMessage, TimeSpan.FromSeconds(60)) != null, game.Describe());
        game.WaitForWindow(TimeSpan.FromSeconds(10));
        WaitForLine(game, "Initial Timestamp saved...", 5);
        Thread.Sleep(1300);                     // the gift takes taps after a second
        game.Screenshot(GameWindow.ShotPath("shop-1-menu-gift.png"));

        Click(game, gift);
        WaitForSetting(game, Keys.PlayerMoney, 40, 3);
        WaitForLine(game, "No prize available. come back later!", 3);
        Thread.Sleep(300);

        Click(game, shopButton);
        WaitForAnother(game, "ShowBanner", 0, 10); // a loaded machine may take seconds to paint the shop
        WaitForLine(game, "Rewarded video event: onAdLoaded", 5);
        Thread.Sleep(400);
        game.Screenshot(GameWindow.ShotPath("shop-2-hub.png"));

        Click(game, video);
        WaitForSetting(game, Keys.PlayerMoney, 60, 3);
        Thread.Sleep((int)(AdvertSettings.RewardedVideoSeconds * 1000) + 300);
        game.Screenshot(GameWindow.ShotPath("shop-3-video.png"));
        Click(game, close);
        WaitForLine(game, "Rewarded video event: onAdClosed", 3);

        Click(game, formations);
        Thread.Sleep(1200);
        Click(game, arrow);
        WaitForSetting(game, Keys.ShopItem(1), 1, 3);
        Assert.Equal(0, game.Settings()[Keys.PlayerMoney]);
        Thread.Sleep(2000);                     // the screen reloads with the pack owned
        game.Screenshot(GameWindow.ShotPath("shop-4-owned.png"));

        Click(game, back);                      // to the hub
        Thread.Sleep(1600);
        int hidden = Count(game, "HideBanner");
        Click(game, back);                      // to the menu
        WaitForAnother(game, "HideBanner", hidden, 3);
        Thread.Sleep(600);

        Click(game, onePlayer);
        Thread.Sleep(1800);
        Click(game, formationRight);            // formation 1
        Thread.Sleep(500);
        Click(game, formationRight);            // formation 2: bought; without it the arrow wraps to 0
        Thread.Sleep(500);
        game.Screenshot(GameWindow.ShotPath("shop-5-setup.png"));
        Click(game, start);
        WaitForSetting(game, Keys.PlayerFormation, 2, 3);
        Assert.False(game.HasExited, game.Describe());
    }
}
