namespace TableFootball.Tests.Frontend;

/// <summary>The frame's tap is resolved once: every component that asks in that frame reads the same hit.</summary>
public sealed class TapInputTests
{
    const string Screen = "TapProbe";

    /// <summary>Takes the tap on the front plate and hides it at once, as a panel closing on a tap does.</summary>
    sealed class Closer : Component
    {
        protected override void Update()
        {
            if (TapInput.Tap.ObjectName == "Front") GameObject.Find("Front")!.SetActive(false);
        }
    }

    sealed class Reader : Component
    {
        public readonly List<string?> seen = new();
        public readonly List<string?> pressed = new();

        protected override void Update()
        {
            if (TapInput.Tap.Happened) seen.Add(TapInput.Tap.ObjectName);
            if (TapInput.Press.Happened) pressed.Add(TapInput.Press.ObjectName);
        }
    }

    static void Scenes(Engine engine) => engine.RegisterScene(Screen, () =>
    {
        SceneKit.MainCamera();
        SceneKit.Button("Behind", new Vec3(0f, 0f, -1f), new Vec2(4f, 2f), Palette.Blue);
        SceneKit.Button("Front", new Vec3(0f, 0f, -2f), new Vec2(4f, 2f), Palette.Blue);
        new GameObject("Closer").AddComponent<Closer>();
        new GameObject("Reader").AddComponent<Reader>();
    });

    [Fact]
    public void A_component_later_in_the_frame_sees_the_object_the_tap_landed_on_even_once_it_is_gone()
    {
        using var game = TestGame.Start(Screen, scenes: Scenes);
        var reader = game.Get<Reader>()!;
        game.Tap("Front");
        Assert.Equal(new[] { "Front" }, reader.pressed);
        Assert.Equal(new[] { "Front" }, reader.seen);  // not "Behind", which a fresh cast would now hit
        Assert.Null(game.Find("Front"));

        game.Tap("Behind");
        Assert.Equal(new[] { "Front", "Behind" }, reader.seen);
    }
}
