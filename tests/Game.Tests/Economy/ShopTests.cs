/*
 * Drives the shop hub and its two item screens by taps, keys and game time, then reads the outcome
 * from Prefs, labels, colours, colliders, sounds and the active scene. A purchase reaches Prefs
 * within a few frames, as a lower balance and a mark of 1, and the screen reloads 1.5 seconds
 * later. Tests therefore check the store soon after the tap and the rebuilt screen after the
 * reload. Tapped objects are named by position with an underscore, marks by item index with a
 * hyphen: on the team screen shopItem_2 is stored as shopItem-12.
 */
namespace TableFootball.Tests.Economy;

public class ShopTests
{
    static string Label(TestGame game, string name) => game.Find(name)!.GetComponent<TextLabel>()!.text;

    static Color FaceColor(TestGame game, string item) => game.Find(item)!.GetComponentInChildren<Renderer>()!.material.color;

    [Theory]
    [InlineData(60, true, 0)]      // exactly the price: bought, nothing left
    [InlineData(59, false, 59)]    // one coin short: nothing happens
    [InlineData(0, false, 0)]
    [InlineData(-5, false, -5)]    // a damaged negative balance buys nothing
    [InlineData(int.MaxValue, true, int.MaxValue - 60)]
    public void An_item_is_bought_only_when_the_coins_suffice(int money, bool bought, int left)
    {
        using var game = TestGame.Start(SceneNames.ShopFormation, new Dictionary<string, int> { ["PlayerMoney"] = money });
        // The rows are worked out for a price of 60, so a changed price fails here rather than as
        // a puzzling balance below.
        Assert.Equal(60, game.Find("shopItem_1")!.GetComponent<ShopItemProperties>()!.itemPrice);
        var before = game.Find("shopItem_1")!.transform.localScale;

        game.Tap("shopItem_1");
        // Three frames let the purchase be stored and the pulse begin, yet stay far short of the
        // reload, which would replace the object being measured.
        game.Frames(3);

        Assert.Equal(left, game.Prefs.GetInt("PlayerMoney"));
        Assert.Equal(bought, game.Prefs.GetInt("shopItem-1") == 1);
        Assert.Equal(bought, game.Sounds.Any(s => s.clip == Art.CoinsCheckout.name));
        Assert.Equal(bought, game.Find("shopItem_1")!.transform.localScale != before); // the pulse
        Assert.Equal(bought ? "shopItem-1" : "", game.Get<ShopController>()!.saveName);
        // This passes the 1.5 second reload, so after a purchase the label and colour come from
        // the rebuilt screen; after a refusal the same checks must hold without one.
        game.Seconds(1.6f);
        Assert.Equal(left.ToString(), Label(game, "playerMoney"));
        Assert.Equal(bought, FaceColor(game, "shopItem_1") == new Color(0f, 1f, 0f, 1f));
        // The collider is what receives taps, so an owned item has it off and cannot be bought
        // twice.
        Assert.Equal(!bought, game.Find("shopItem_1")!.GetComponent<BoxCollider>()!.enabled);
    }

    [Fact]
    public void A_purchase_reloads_the_screen_after_a_second_and_a_half_showing_the_item_owned()
    {
        using var game = TestGame.Start(SceneNames.ShopTeam, new Dictionary<string, int> { ["PlayerMoney"] = 500 });
        // A reload builds a new controller, so keeping this reference lets the test notice the
        // exact frame on which the screen is replaced.
        var first = game.Get<ShopController>();
        var item = game.Find("shopItem_2")!.GetComponent<ShopItemProperties>()!;
        Assert.Equal(12, item.itemIndex);

        game.Tap("shopItem_2");
        float boughtAt = game.Time;
        Assert.True(game.RunUntil(() => game.Get<ShopController>() != first, maxSeconds: 3));
        // The upper bound leaves 0.05 s, about three frames at 60 a second, for the frame steps
        // around the delay.
        Assert.InRange(game.Time - boughtAt, 1.5f, 1.55f);

        Assert.Equal(500 - item.itemPrice, game.Prefs.GetInt("PlayerMoney"));
        Assert.Equal((500 - item.itemPrice).ToString(), Label(game, "playerMoney"));
        Assert.Equal(new Color(0f, 1f, 0f, 1f), FaceColor(game, "shopItem_2"));
        Assert.False(game.Find("shopItem_2")!.GetComponent<BoxCollider>()!.enabled);
        Assert.NotNull(game.Find("shopItem_2-owned"));
        Assert.Null(game.Find("shopItem_2-price"));
        // the others stay for sale
        Assert.NotNull(game.Find("shopItem_1-price"));
        Assert.True(game.Find("shopItem_1")!.GetComponent<BoxCollider>()!.enabled);
    }

    [Fact]
    public void Two_items_bought_before_the_reload_are_both_paid_and_marked_and_the_screen_reloads_once()
    {
        using var game = TestGame.Start(SceneNames.ShopFormation, new Dictionary<string, int> { ["PlayerMoney"] = 200 });
        var controllers = new HashSet<ShopController> { game.Get<ShopController>()! };

        game.Tap("shopItem_1");                 // 60
        game.Seconds(0.4f);
        game.Tap("shopItem_3");                 // 120, affordable from the screen's own copy: 140 left
        game.Tap("shopItem_1");                 // its collider is off: not paid again
        // At 60 frames a second this is 2.5 s. A second reload timed from the later purchase would
        // come at about 0.4 + 1.5 = 1.9 s after the first tap, so it would be caught here.
        for (int i = 0; i < 150; i++)
        {
            game.Frames(1);
            controllers.Add(game.Get<ShopController>()!);
        }

        // 200 - 60 - 120 = 20; paying for the first item again would have given a different
        // balance.
        Assert.Equal(20, game.Prefs.GetInt("PlayerMoney"));
        Assert.Equal(1, game.Prefs.GetInt("shopItem-1"));
        Assert.Equal(1, game.Prefs.GetInt("shopItem-3"));
        Assert.False(game.Prefs.HasKey("shopItem-2"));
        Assert.Equal(2, controllers.Count); // one reload
    }

    [Fact]
    public void A_second_item_the_screens_copy_cannot_pay_for_is_refused_even_if_the_store_holds_more()
    {
        using var game = TestGame.Start(SceneNames.ShopFormation, new Dictionary<string, int> { ["PlayerMoney"] = 100 });
        game.Tap("shopItem_1");                 // 40 left on this screen
        game.Prefs.SetInt("PlayerMoney", 1000); // written behind the screen's back
        // The wait stays under 1.5 s so that the second tap meets the same screen, still holding
        // its copy of 40; a reload would read the 1000 from the store.
        game.Seconds(0.4f);
        game.Tap("shopItem_2");                 // 90 > 40
        game.Frames(2);
        Assert.False(game.Prefs.HasKey("shopItem-2"));
    }

    [Theory]
    [InlineData("shopItem_1", 0.5f, "ShopFormation-c#")]
    [InlineData("shopItem_2", 0.5f, "ShopTeam-c#")]
    [InlineData("Btn-Back", 1f, "Menu-c#")]
    public void The_hub_leads_to_its_screens_after_the_buttons_delay(string button, float delay, string scene)
    {
        using var game = TestGame.Start(SceneNames.Shop);
        game.Tap(button);
        Assert.Contains(game.Sounds, s => s.clip == Art.Tap.name);
        // The scene is checked just before and just after the delay: for 0.5 s, at about 0.4 s and
        // 0.55 s.
        game.Seconds(delay - 0.1f);
        Assert.Equal(SceneNames.Shop, game.ActiveScene);
        game.Seconds(0.15f);
        Assert.Equal(scene, game.ActiveScene);
    }

    [Theory]
    [InlineData(SceneNames.Shop, SceneNames.Menu)]
    [InlineData(SceneNames.ShopFormation, SceneNames.Shop)]
    [InlineData(SceneNames.ShopTeam, SceneNames.Shop)]
    public void Escape_goes_back_at_once(string from, string to)
    {
        using var game = TestGame.Start(from);
        game.Key(KeyCode.Escape);
        // The test runs no frames of its own after the key, so a delay like that of the back
        // button would fail.
        Assert.Equal(to, game.ActiveScene);
    }

    [Fact]
    public void The_item_screens_back_button_pulses_silently_and_returns_to_the_hub_after_a_second()
    {
        using var game = TestGame.Start(SceneNames.ShopTeam);
        game.Tap("Btn-Back");
        Assert.Empty(game.Sounds);
        // The same bracketing as for the hub's buttons: still here at 0.9 s, gone by 1.05 s.
        game.Seconds(0.9f);
        Assert.Equal(SceneNames.ShopTeam, game.ActiveScene);
        game.Seconds(0.15f);
        Assert.Equal(SceneNames.Shop, game.ActiveScene);
    }

    [Fact]
    public void Marks_other_than_1_leave_an_item_for_sale()
    {
        // The three items cover the cases in turn: 11 is marked 1 and owned, 12 is marked 2 and
        // not owned, and 13 has no mark.
        using var game = TestGame.Start(SceneNames.ShopTeam, new Dictionary<string, int>
        {
            ["PlayerMoney"] = 0, ["shopItem-11"] = 1, ["shopItem-12"] = 2,
        });
        Assert.Equal("0", Label(game, "playerMoney"));
        Assert.False(game.Find("shopItem_1")!.GetComponent<BoxCollider>()!.enabled);
        Assert.True(game.Find("shopItem_2")!.GetComponent<BoxCollider>()!.enabled);
        Assert.True(game.Find("shopItem_3")!.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(ShopKit.OnSale, FaceColor(game, "shopItem_2"));
    }

    [Fact]
    public void The_shop_speaks_the_chosen_language()
    {
        using var game = TestGame.Start(SceneNames.ShopFormation, arrange: () => pubR.language_option = 1);
        game.Frames(1);
        Assert.NotNull(game.Find("Title-ar"));
        // Checking that the English objects are absent catches a screen that builds both languages
        // on top of each other.
        Assert.Null(game.Find("Title-en"));
        Assert.Null(game.Find("shopItem_1-title-en"));
        Assert.NotNull(game.Find("shopItem_1-title-ar"));
    }
}
