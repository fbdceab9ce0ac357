/*
 * Checks what happens to the end panel of a match: its share button must work without appearing in
 * the saved picture, and a loaded interstitial must cover it. Both tests shorten the match clock,
 * run until the game reports itself finished, then allow two frames for the panel or advert to
 * come up. Pictures are compared at the button's pixel, using FlatCapture in place of a real
 * screen capture.
 */
using System.IO;
using TableFootball.Tests.Match;

namespace TableFootball.Tests.Adverts;

public class EndPanelTests
{
    static DesktopAdvertPlugin Plugin => (DesktopAdvertPlugin)AdvertPlatform.Plugin;

    [Fact]
    public void The_end_panel_carries_a_share_button_that_saves_the_result_without_itself()
    {
        using var game = MatchKit.Start(mode: 1);
        FlatCapture.Install(game);
        Assert.Null(game.Find(ShareButton.ObjectName));  // only with the end panel
        MatchKit.EndClockIn(0.2f);
        Assert.True(game.RunUntil(() => GlobalGameManager.gameIsFinished, maxSeconds: 2));
        game.Frames(2);

        var button = game.Find(ShareButton.ObjectName)!;
        var buttonColor = FlatCapture.ColorOf(button.GetComponent<Renderer>()!);
        // Screen points count rows from the bottom and pictures from the top, so on a 480-row
        // screen row y becomes 479 - y.
        var s = Camera.main!.WorldToScreenPoint(button.transform.position);
        var before = FlatCapture.Paint(game.Engine);
        // Proves the button is visible at this pixel beforehand; without that, its absence from
        // the saved file would mean nothing.
        Assert.Equal(buttonColor, before[(int)s.X, 479 - (int)s.Y]);

        game.Tap(ShareButton.ObjectName);
        var canvas = game.Get<ShareImageCanvas>()!;
        Assert.NotNull(canvas.SavedPath);
        Assert.Equal("My Table Football match", ((DesktopAndroidBridge)AdvertPlatform.Bridge).Started.Single().Extra("android.intent.extra.TEXT"));
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", File.ReadAllBytes(canvas.SavedPath!));
        try
        {
            var at = Raylib_cs.Raylib.GetImageColor(image, (int)s.X, 479 - (int)s.Y);
            Assert.NotEqual((buttonColor.r, buttonColor.g, buttonColor.b), (at.R, at.G, at.B));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
        Assert.True(canvas.buttonShare!.enabled);
    }

    [Fact]
    public void A_loaded_interstitial_covers_the_end_panel_when_it_comes_up()
    {
        using var game = TestGame.Start(SceneNames.Shop, new Dictionary<string, int> { [Keys.GameMode] = 1 });
        // The shop brings the advert holders and the wait lets the interstitial load, so it is
        // ready before the match begins.
        game.Seconds(AdvertSettings.LoadSeconds + 0.1f);
        game.Engine.LoadScene(SceneNames.Game);
        game.Seconds(1.5f);
        // A ready interstitial must hold back during play and come up only with the end panel.
        Assert.Equal(DesktopAdvertPlugin.FullScreen.None, Plugin.Showing);

        MatchKit.EndClockIn(0.2f);
        Assert.True(game.RunUntil(() => GlobalGameManager.gameIsFinished, maxSeconds: 2));
        game.Frames(2);
        Assert.Equal(DesktopAdvertPlugin.FullScreen.Interstitial, Plugin.Showing);
        game.Tap("MenuBtn");                     // under the advert
        game.Frames(2);
        Assert.Equal(SceneNames.Game, game.ActiveScene);

        game.Seconds(AdvertSettings.InterstitialCloseDelay);
        game.Tap(DesktopAdvertView.CloseButtonName);
        // The same tap did nothing under the advert; that it now leads to the menu shows the
        // overlay was what blocked it.
        game.Tap("MenuBtn");
        game.Frames(2);
        Assert.Equal(SceneNames.Menu, game.ActiveScene);
    }
}
