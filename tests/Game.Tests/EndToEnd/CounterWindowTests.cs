using System.Threading;

namespace TableFootball.Tests.EndToEnd;

/// <summary>The wins and coins counters at the largest values the store can hold, as the window draws them.</summary>
public sealed class CounterWindowTests
{
    /// <summary>A world box of a screen, looked up by building that screen headless in this process.</summary>
    static (float left, float right, float y) Box(string scene, string objectName, float width)
    {
        using var built = TestGame.Start(scene);
        var o = built.Find(objectName) ?? throw new InvalidOperationException($"No \"{objectName}\" on {scene}.");
        var p = o.transform.position;
        return (p.X, p.X + width, p.Y);
    }

    // the number's yellow, also where small glyphs blend it with the dark pill
    static bool Accent(Color32 c) => c.r > 120 && c.g > c.r * 0.7f && c.b < c.r * 0.45f;

    /// <summary>The leftmost and rightmost world x of the number's yellow across the row band of a label, and how many samples were yellow.</summary>
    static (float min, float max, int count) AccentSpan(PixelImage shot, float fromX, float toX, float y)
    {
        float min = float.MaxValue, max = float.MinValue;
        int count = 0;
        for (float x = fromX; x <= toX; x += 0.04f)
            for (float dy = -0.36f; dy <= 0.36f; dy += 0.04f)
            {
                var p = GameWindow.WorldToLogical(x, y + dy);
                if (!Accent(GameWindow.ColorAt(shot, p.X, p.Y))) continue;
                min = MathF.Min(min, x);
                max = MathF.Max(max, x);
                count++;
            }
        return (min, max, count);
    }

    [EndToEndFact]
    public void The_largest_wins_and_coins_stay_inside_their_boxes_on_the_menu_and_in_the_shop()
    {
        var wins = Box(SceneNames.Menu, "PlayerWinsCounter-value", MenuScene.CounterNumberWidth);
        var coins = Box(SceneNames.Menu, "PlayerMoneyCounter-value", MenuScene.CounterNumberWidth);
        var coinsCaption = Box(SceneNames.Menu, "PlayerMoneyCounter-caption-en", 0f);
        var balance = Box(SceneNames.Shop, "playerMoney", ShopKit.BalanceNumberWidth);
        Vec3 shopButton;
        using (var built = TestGame.Start(SceneNames.Menu)) shopButton = TestGame.PointOn(built.Find("Btn-01")!);

        using var game = GameWindow.Launch(new Dictionary<string, int> { [Keys.PlayerWins] = int.MaxValue, [Keys.PlayerMoney] = int.MaxValue });
        Assert.True(game.FindLine(WindowHost.FirstFrameMessage, TimeSpan.FromSeconds(60)) != null, game.Describe());
        game.WaitForWindow(TimeSpan.FromSeconds(10));
        Thread.Sleep(700);
        string menuShot = GameWindow.ShotPath("counters-menu.png");
        var shot = game.Screenshot(menuShot);

        foreach (var (name, box) in new[] { ("wins", wins), ("coins", coins) })
        {
            // from the number's start to the pill's end: yellow only inside the number's box
            var (min, max, count) = AccentSpan(shot, box.left - 0.1f, box.left + MenuScene.CounterWidth - 2.1f, box.y);
            Assert.True(count > 20, $"No {name} number drawn; see {menuShot}");
            Assert.InRange(max, box.left, box.right);
        }
        // and the caption's box begins after the number's
        Assert.True(coins.right < coinsCaption.left - MenuScene.CounterCaptionWidth + 0.01f);

        var p = GameWindow.WorldToLogical(shopButton.X, shopButton.Y);
        game.Click(p.X, p.Y);
        Thread.Sleep(2500); // the shop opens a second after the tap
        string shopShot = GameWindow.ShotPath("counters-shop.png");
        shot = game.Screenshot(shopShot);
        var (_, bmax, bcount) = AccentSpan(shot, balance.left - 0.1f, balance.right + 0.25f, balance.y); // short of the pill's golden rim
        Assert.True(bcount > 20, $"No balance drawn; see {shopShot}");
        Assert.InRange(bmax, balance.left, balance.right);
    }
}
