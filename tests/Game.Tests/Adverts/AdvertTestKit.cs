namespace TableFootball.Tests.Adverts;

/// <summary>For tests that walk through the game: adverts come up on the way, as they do for a player.</summary>
public static class AdvertTestKit
{
    /// <summary>
    /// Lets a frame pass for a screen that asks for a full-screen advert on its first frame, and
    /// closes the advert if one came up, as a player would once its close button shows.
    /// </summary>
    public static void CloseFullScreenAdvert(TestGame game)
    {
        game.Frames(1);
        if (AdvertPlatform.Plugin is not DesktopAdvertPlugin plugin || plugin.Showing == DesktopAdvertPlugin.FullScreen.None) return;
        Assert.True(game.RunUntil(() => plugin.CanClose, maxSeconds: 10f), "The advert never offered its close button.");
        game.Frames(1);
        game.Tap(DesktopAdvertView.CloseButtonName);
        Assert.Equal(DesktopAdvertPlugin.FullScreen.None, plugin.Showing);
    }
}
