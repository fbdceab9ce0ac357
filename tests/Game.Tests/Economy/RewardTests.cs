/*
 * Plays the shop hub and checks what a rewarded video does to the coins: twenty are paid one frame
 * after the tap, nothing is paid while no video is ready, and the overlay keeps taps from the
 * items beneath it. Tests that want a payment first run the game until VideoReady holds, since an
 * earlier tap is ignored. The balance is read from the label, from Prefs or from both.
 */
namespace TableFootball.Tests.Economy;

public class RewardTests
{
    static string Balance(TestGame game) => game.Find("playerMoney")!.GetComponent<TextLabel>()!.text;

    static DesktopAdvertPlugin Plugin => (DesktopAdvertPlugin)AdvertPlatform.Plugin;

    [Fact]
    public void Each_video_asked_for_pays_twenty_on_its_first_frame_and_shows_the_new_balance()
    {
        using var game = TestGame.Start(SceneNames.Shop, new Dictionary<string, int> { ["PlayerMoney"] = 75 });
        Assert.True(game.RunUntil(() => RewardVideoOffer.VideoReady, maxSeconds: 3));

        game.Tap(RewardVideoOffer.ButtonName);
        Assert.Equal("75", Balance(game));      // read when the reward came into being
        game.Frames(1);
        Assert.Equal("95", Balance(game));
        // The store must agree with the label, 75 + 20 = 95, while the video is still showing, so
        // payment does not wait for its end.
        Assert.Equal(95, game.Prefs.GetInt("PlayerMoney"));
        Assert.Equal(DesktopAdvertPlugin.FullScreen.RewardedVideo, Plugin.Showing);

        game.Seconds(AdvertSettings.RewardedVideoSeconds);
        game.Tap(DesktopAdvertView.CloseButtonName);
        Assert.True(game.RunUntil(() => RewardVideoOffer.VideoReady, maxSeconds: 3)); // the stand-in loads the next
        game.Tap(RewardVideoOffer.ButtonName);
        game.Frames(1);
        Assert.Equal("115", Balance(game));
        Assert.Equal(115, game.Prefs.GetInt("PlayerMoney"));
    }

    [Fact]
    public void The_video_button_does_nothing_while_no_video_is_ready()
    {
        using var game = TestGame.Start(SceneNames.Shop);
        Assert.False(RewardVideoOffer.VideoReady);
        Assert.NotNull(game.Find("Btn-Video-loading"));
        game.Tap(RewardVideoOffer.ButtonName);
        game.Frames(2);
        // HasKey tells "nothing written" from "zero written", which GetInt could not.
        Assert.False(game.Prefs.HasKey("PlayerMoney"));
        Assert.Equal("0", Balance(game));
        Assert.Null(game.Find("RewardVideo"));
    }

    [Fact]
    public void While_the_video_plays_its_overlay_takes_the_taps()
    {
        using var game = TestGame.Start(SceneNames.Shop, new Dictionary<string, int> { ["PlayerMoney"] = 75 });
        Assert.True(game.RunUntil(() => RewardVideoOffer.VideoReady, maxSeconds: 3));
        game.Tap(RewardVideoOffer.ButtonName);
        game.Seconds(0.5f);
        game.Tap("shopItem_2");                 // under the overlay
        // The hub opens an item screen half a second after a tap, so a whole second would expose
        // one that got through.
        game.Seconds(1f);
        Assert.Equal(SceneNames.Shop, game.ActiveScene);
        Assert.Equal(95, game.Prefs.GetInt("PlayerMoney"));
    }
}
