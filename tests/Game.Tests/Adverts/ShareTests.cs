/*
 * Follows a share from the tap on the button to the saved PNG and the Android intent, with the
 * desktop bridge recording each platform call. Open starts a scene holding only a camera, a
 * background and the share button, sets the clock and installs FlatCapture as the screen capture.
 * A press marks the canvas busy and disables its button; the picture is taken and shared as the
 * next frame is drawn, after which the button is ready again. The tests cover the picture, its
 * file name, repeated presses, name clashes and failures.
 */
using System.Globalization;
using System.IO;
using Raylib_cs;

namespace TableFootball.Tests.Adverts;

public class ShareTests
{
    const string ShareScreen = "ShareScreen";
    /// <summary>
    /// Held in UTC, while file names use local time, so expected names must be converted and depend
    /// on the machine's time zone.
    /// </summary>
    static readonly DateTime Moment = new(2026, 7, 4, 18, 5, 9, DateTimeKind.Utc);

    static void WithShareScreen(Engine engine)
    {
        GameScenes.Register(engine);
        engine.RegisterScene(ShareScreen, () =>
        {
            SceneKit.MainCamera();
            // At 36 × 21.6 it fills the view, and at Z 5 it lies behind the button at Z -1. Any
            // pixel the button leaves free therefore shows the background's colour.
            SceneKit.Sprite("Background", Art.Background, new Vec3(0f, 0f, 5f), new Vec2(36f, 21.6f));
            ShareButton.Create(null, new Vec3(14f, -7f, -1f));
        });
    }

    static TestGame Open(bool capture = true)
    {
        // The clock is set after the start because it belongs to the game object that Start
        // returns.
        var game = TestGame.Start(ShareScreen, scenes: WithShareScreen);
        // A fraction past the second: 18:05:09.2 must still give a name ending in 180509.
        game.Utc = Moment.AddSeconds(0.2);
        // With capture false the engine gets no painter, which is how the "no capture" failure is
        // brought about.
        if (capture) FlatCapture.Install(game);
        return game;
    }

    static DesktopAndroidBridge Bridge => (DesktopAndroidBridge)AdvertPlatform.Bridge;

    /// <summary>
    /// The invariant culture keeps the digits and calendar of the name the same whatever the
    /// machine's language settings.
    /// </summary>
    static string ExpectedFile(TestGame game) =>
        Path.Combine(game.DataFolder, Moment.ToLocalTime().ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture) + ".png");

    /// <summary>The pixel of a picture (row 0 at the top) under a world point.</summary>
    static (int x, int y) PixelAt(Vec3 world, int height)
    {
        // The screen point has y = 0 at the bottom, so it is flipped: with height 480, a point at
        // y 100 lies in row 379.
        var s = Camera.main!.WorldToScreenPoint(world);
        return ((int)s.X, height - 1 - (int)s.Y);
    }

    [Fact]
    public void A_share_saves_an_rgb_png_named_after_the_local_time_without_the_button_in_it()
    {
        using var game = Open();
        var button = game.Find(ShareButton.ObjectName)!;
        var buttonColor = FlatCapture.ColorOf(button.GetComponent<Renderer>()!);
        var (bx, by) = PixelAt(button.transform.position, 480);
        Assert.Equal(buttonColor, FlatCapture.Paint(game.Engine)[bx, by]); // on screen before the share

        game.Tap(ShareButton.ObjectName);
        var canvas = game.Get<ShareImageCanvas>()!;
        // Tap runs far enough for the whole share to finish, so the canvas must already be idle
        // again.
        Assert.False(canvas.isProcessing);
        Assert.True(canvas.buttonShare!.enabled);

        string path = ExpectedFile(game);
        Assert.Equal(path, canvas.SavedPath);
        byte[] png = File.ReadAllBytes(path);
        // A PNG begins with an 8-byte signature, then the header chunk: length at byte 8, the name
        // IHDR at 12, width at 16, height at 20, bit depth at 24 and colour type at 25.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal(8, png[24]);               // bits a channel
        Assert.Equal(2, png[25]);               // colour type 2: RGB, no alpha

        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.Equal((800, 480, PixelFormat.UncompressedR8G8B8), (image.Width, image.Height, image.Format));
            var at = Raylib.GetImageColor(image, bx, by);
            Assert.NotEqual((buttonColor.r, buttonColor.g, buttonColor.b), (at.R, at.G, at.B));
            var bg = FlatCapture.ColorOf(game.Find("Background")!.GetComponent<Renderer>()!);
            // Matching the background exactly is stricter than merely differing from the button: a
            // black or empty picture would fail here.
            Assert.Equal((bg.r, bg.g, bg.b), (at.R, at.G, at.B));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_share_request_is_built_step_by_step_and_started_from_the_running_activity()
    {
        using var game = Open();
        game.Tap(ShareButton.ObjectName);
        string path = ExpectedFile(game);

        var steps = Bridge.Steps.Select(s => s.ToString()).ToArray();
        // The full list is compared, so an added, missing or reordered call fails. Each value must
        // be fetched before the call that uses it, and startActivity comes last, once the intent
        // is complete.
        Assert.Equal(new[]
        {
            "new android.content.Intent.<init>()",
            "getStatic android.content.Intent.ACTION_SEND()",
            "call android.content.Intent.setAction(android.intent.action.SEND)",
            "callStatic android.net.Uri.parse(file://" + path + ")",
            "getStatic android.content.Intent.EXTRA_STREAM()",
            "call android.content.Intent.putExtra(android.intent.extra.STREAM, file://" + path + ")",
            "getStatic android.content.Intent.EXTRA_TEXT()",
            "call android.content.Intent.putExtra(android.intent.extra.TEXT, )",
            "getStatic android.content.Intent.EXTRA_SUBJECT()",
            "call android.content.Intent.putExtra(android.intent.extra.SUBJECT, SUBJECT)",
            "call android.content.Intent.setType(image/jpeg)",
            "getStatic " + ShareImageCanvas.PlayerClass + ".currentActivity()",
            "call android.app.Activity.startActivity(android.content.Intent)",
        }, steps);

        var intent = Assert.Single(Bridge.Started);
        Assert.Equal("", intent.Extra("android.intent.extra.TEXT"));
        // the desktop tells the player where the picture went
        var toast = game.Find(ShareToast.ObjectName)!;
        Assert.Equal(path, game.Find("ShareToast-path")!.GetComponent<TextLabel>()!.text);
        // The toast removes itself; five seconds is time enough for it to be gone.
        game.Seconds(5f);
        Assert.Null(game.Find(ShareToast.ObjectName));
    }

    [Fact]
    public void Two_presses_before_the_frame_is_drawn_make_one_share()
    {
        using var game = Open();
        var canvas = game.Get<ShareImageCanvas>()!;
        // Both calls come with no frame between them, so the first share is still pending when the
        // second arrives and must be ignored.
        canvas.ButtonShare();
        canvas.ButtonShare();
        Assert.False(canvas.buttonShare!.enabled);
        Assert.True(canvas.isProcessing);
        // Drawing this frame carries out the pending share and frees the button.
        game.Frames(1);

        Assert.Single(Directory.GetFiles(game.DataFolder, "*.png"));
        Assert.Single(Bridge.Started);
        Assert.True(canvas.buttonShare.enabled);
        Assert.False(canvas.isProcessing);
    }

    [Fact]
    public void In_the_editor_the_file_is_written_and_nothing_is_shared()
    {
        using var game = Open();
        AdvertPlatform.IsEditor = true;
        game.Tap(ShareButton.ObjectName);
        Assert.True(File.Exists(ExpectedFile(game)));
        // No platform call at all may be recorded, not even the making of an intent.
        Assert.Empty(Bridge.Steps);
    }

    [Fact]
    public void Shares_within_one_second_each_keep_a_picture_of_their_own()
    {
        using var game = Open();
        var canvas = game.Get<ShareImageCanvas>()!;
        var saved = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Gives 0.2, 0.3 and 0.4 s past the same second, so all three shares want the same
            // file name.
            game.Utc = Moment.AddSeconds(0.2 + 0.1 * i);
            canvas.ButtonShare();
            game.Frames(1);
            saved.Add(canvas.SavedPath!);
        }
        // Passing null strips ".png", leaving a stem to which the -1 and -2 endings can be added.
        string stem = Path.ChangeExtension(ExpectedFile(game), null);
        Assert.Equal(new[] { stem + ".png", stem + "-1.png", stem + "-2.png" }, saved);
        Assert.All(saved, p => Assert.True(File.Exists(p), p));
        Assert.Equal(3, Bridge.Started.Count);
    }

    [Fact]
    public void A_share_never_writes_through_a_link_planted_under_its_name()
    {
        using var game = Open();
        // The link has to be in place before the share, so the folder is made here instead of
        // relying on the share to do it.
        Directory.CreateDirectory(game.DataFolder);
        string victim = Path.Combine(game.DataFolder, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // The link bears exactly the name the share will try first, so writing straight to that
        // name would overwrite victim.txt.
        File.CreateSymbolicLink(ExpectedFile(game), victim);
        game.Tap(ShareButton.ObjectName);
        Assert.Equal("keep me", File.ReadAllText(victim));
        var saved = game.Get<ShareImageCanvas>()!.SavedPath!;
        Assert.Equal(Path.ChangeExtension(ExpectedFile(game), null) + "-1.png", saved); // the link keeps its name
        // LinkTarget is null for an ordinary file; together with the PNG's first byte, 0x89, this
        // shows that a real picture was written under the next name.
        Assert.Null(new FileInfo(saved).LinkTarget);
        Assert.Equal(0x89, File.ReadAllBytes(saved)[0]);
        // No temporary file may stay behind, even when the first name was taken.
        Assert.Empty(Directory.GetFiles(game.DataFolder, "*.tmp"));
    }

    /// <summary>A bridge whose platform refuses everything.</summary>
    sealed class BrokenBridge : IAndroidBridge
    {
        /// <summary>
        /// Every member throws, so a share breaks at its first platform call, after the picture has
        /// been saved.
        /// </summary>
        public object NewObject(string className, params object?[] args) => throw new InvalidOperationException("no activity manager");
        public object? GetStatic(string className, string fieldName) => throw new InvalidOperationException("no such field");
        public object? CallStatic(string className, string methodName, params object?[] args) => throw new InvalidOperationException("no such method");
        public object? CallMethod(object target, string methodName, params object?[] args) => throw new InvalidOperationException("no such method");
    }

    /// <summary>
    /// The first column picks how the test breaks things; the second is the start of the log line
    /// it must cause. The first two rows share a message because both fail before any picture is
    /// saved.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "unwritable folder", "Share failed: could not save the picture" },
        { "no capture", "Share failed: could not save the picture" },
        { "share refused", "Share failed: could not start the share" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_save_or_share_is_logged_and_leaves_the_button_ready(string failure, string logged)
    {
        using var game = Open(capture: failure != "no capture");
        if (failure == "unwritable folder")
        {
            // a file where the folder should be
            Directory.CreateDirectory(game.DataFolder);
            string blocker = Path.Combine(game.DataFolder, "blocked");
            File.WriteAllText(blocker, "");
            // The data folder now names an ordinary file, and no file can be created beneath that.
            Application.persistentDataPath = blocker;
        }
        // From here the Bridge property would throw on its cast, so this test looks only at the
        // log and the canvas.
        if (failure == "share refused") AdvertPlatform.Use(new BrokenBridge());

        game.Tap(ShareButton.ObjectName);

        Assert.Contains(game.Log, l => l.StartsWith(logged, StringComparison.Ordinal));
        var canvas = game.Get<ShareImageCanvas>()!;
        Assert.False(canvas.isProcessing);
        Assert.True(canvas.buttonShare!.enabled);
        // One more frame shows that the failure did not stop the game or move it to another
        // screen.
        game.Frames(1);
        Assert.Equal(ShareScreen, game.ActiveScene);
    }
}
