/*
 * Exercises the base class of the menu screens on a scene with four colliders and two labels. A
 * tap reaches OnButton with the name of the object hit; null means it is no button, while a
 * routine acts, starts a pulse and acts again later. The probe records each act in a list, and
 * canTap stays false while a pulse runs. The tests advance the game by frames or seconds, then
 * compare that list, canTap and the object's scale.
 */
namespace TableFootball.Tests.Frontend;

/// <summary>The tap, pulse and language mechanism every menu screen shares, on a small probe screen.</summary>
public sealed class ScreenControllerTests
{
    const string Probe = "Probe";

    /// <summary>Buttons "A" and "B" act at once and again 1 s later; "a" and "Plate" have colliders but are not buttons.</summary>
    sealed class ProbeScreen : ScreenController
    {
        /// <summary>
        /// Kept in order of acting, so the tests can check sequence as well as content.
        /// </summary>
        public readonly List<string> acted = new();

        public ProbeScreen() : base(9f) { }

        /// <summary>
        /// String patterns compare by exact case, so "a" falls to the null arm. For "A" the first
        /// part records "A" and starts the pulse, and the second records "A later".
        /// </summary>
        protected override IEnumerator? OnButton(string buttonName, GameObject button) => buttonName switch
        {
            "A" or "B" => Act(() => { acted.Add(buttonName); Pulse(button); }, 1f, () => acted.Add(buttonName + " later")),
            _ => null,
        };
    }

    static void Scenes(Engine engine)
    {
        GameScenes.Register(engine);
        engine.RegisterScene(Probe, () =>
        {
            SceneKit.MainCamera();
            SceneKit.Button("A", new Vec3(-6f, 0f, -1f), new Vec2(4f, 2f), Palette.Blue);
            SceneKit.Button("B", new Vec3(6f, 0f, -1f), new Vec2(4f, 2f), Palette.Blue);
            SceneKit.Button("a", new Vec3(0f, -6f, -1f), new Vec2(4f, 2f), Palette.Blue);
            SceneKit.Button("Plate", new Vec3(0f, 6f, -1f), new Vec2(4f, 2f), Palette.Blue);
            var screen = new GameObject("Screen").AddComponent<ProbeScreen>();
            // Both labels stand in the same place; the list each one is in decides the language it
            // is shown for.
            screen.eng_text.Add(SceneKit.Label("Hello", "Hello", new Vec3(0f, 3f, -1f), 1f).gameObject);
            screen.arab_text.Add(SceneKit.Label("Marhaba", "مرحبا", new Vec3(0f, 3f, -1f), 1f).gameObject);
        });
    }

    static TestGame StartProbe() => TestGame.Start(Probe, scenes: Scenes);

    /// <summary>
    /// The var pattern matches whatever the call returns and only gives the result a name inside
    /// the expression, so the default branch is never taken. Touches need the two screen
    /// coordinates, so Z is dropped.
    /// </summary>
    static Vec2 ScreenPoint(string name) => Camera.main!.WorldToScreenPoint(TestGame.PointOn(GameObject.Find(name)!)) is var p ? new Vec2(p.X, p.Y) : default;

    [Fact]
    public void A_tap_acts_only_on_the_exact_name_of_a_button()
    {
        using var game = StartProbe();
        var probe = game.Get<ProbeScreen>()!;

        foreach (var other in new[] { "a", "Plate" })
        {
            game.Tap(other);
            // Longer than a pulse, so one wrongly started by the first name could not swallow the
            // next tap and hide a second mistake.
            game.Seconds(0.3f);
        }
        // The nearest buttons are centred at y 0 and y -6 and are 2 high, so y -2.5 falls in the
        // gap between them.
        game.Press(new Vec3(0f, -2.5f, -0.5f)); // on nothing
        game.Release();
        Assert.Empty(probe.acted);
        // A tap that is refused must not lock the screen either.
        Assert.True(probe.canTap);

        game.Tap("A");
        Assert.Equal(new[] { "A" }, probe.acted);
    }

    [Fact]
    public void Taps_are_ignored_while_a_pulse_runs_and_taken_again_once_it_ends()
    {
        using var game = StartProbe();
        var probe = game.Get<ProbeScreen>()!;

        game.Tap("A");
        Assert.False(probe.canTap);
        game.Tap("B");          // about 0.03 s into A's pulse of about 0.22 s
        game.Seconds(0.05f);
        game.Tap("B");
        Assert.Equal(new[] { "A" }, probe.acted);

        Assert.True(game.RunUntil(() => probe.canTap, maxSeconds: 0.3f));
        game.Tap("B");
        // Three taps on B leave one entry: the two made during A's pulse are dropped, not kept for
        // later.
        Assert.Equal(new[] { "A", "B" }, probe.acted);
    }

    [Fact]
    public void Two_buttons_tapped_a_third_of_a_second_apart_both_run_their_deferred_parts_in_turn()
    {
        using var game = StartProbe();
        var probe = game.Get<ProbeScreen>()!;

        game.Tap("A");
        float tappedA = game.Time;
        // The two frames taken off make up for those the tap on B itself uses, so the taps land
        // about 0.3 s apart.
        game.Seconds(0.3f - 2 * game.FrameSeconds);
        game.Tap("B");
        float tappedB = game.Time;
        Assert.InRange(tappedB - tappedA, 0.28f, 0.32f);

        Assert.True(game.RunUntil(() => probe.acted.Contains("A later"), maxSeconds: 1.1f));
        Assert.InRange(game.Time - tappedA, 0.99f, 1.03f);
        // B's second part is due about 1.3 s after A's tap, so it must still be missing here and
        // then arrive within 0.4 s. Each delay counts from its own tap.
        Assert.DoesNotContain("B later", probe.acted);
        Assert.True(game.RunUntil(() => probe.acted.Contains("B later"), maxSeconds: 0.4f));
        Assert.Equal(new[] { "A", "B", "A later", "B later" }, probe.acted);
    }

    [Fact]
    public void A_pulse_grows_x_and_y_by_a_tenth_and_ends_exactly_where_it_started_leaving_z_alone()
    {
        using var game = StartProbe();
        var a = game.Find("A")!;
        // A different value on each axis shows up any mix-up between them: the peaks must be 2.2
        // and 1.1, with Z still 3.
        a.transform.localScale = new Vec3(2f, 1f, 3f);

        game.Tap("A");
        float topX = 0f, topY = 0f;
        for (int i = 0; i < 30; i++)
        {
            // Sampling every frame catches the peak, and thirty frames outlast the pulse, as the
            // check of canTap at the end confirms.
            game.Frames(1);
            var s = a.transform.localScale;
            topX = MathF.Max(topX, s.X);
            topY = MathF.Max(topY, s.Y);
            Assert.Equal(3f, s.Z);
        }
        Assert.Equal(2.2f, topX, 4);
        Assert.Equal(1.1f, topY, 4);
        Assert.Equal(new Vec3(2f, 1f, 3f), a.transform.localScale);
        Assert.True(game.Get<ProbeScreen>()!.canTap);
    }

    [Fact]
    public void A_second_pulse_of_a_pulsing_object_starts_from_its_resting_scale_so_it_never_creeps()
    {
        using var game = StartProbe();
        var probe = game.Get<ProbeScreen>()!;
        var a = game.Find("A")!;

        for (int round = 0; round < 3; round++)
        {
            // Started directly, because a tap would be ignored while the earlier pulse still runs.
            probe.StartCoroutine(probe.animateButton(a));
            game.Frames(8); // part way through: grown, or shrinking back
            // Proves that the next round starts away from the resting scale. If a pulse took the
            // current scale as its base, the rounds would build on each other and the final scale
            // would not be one.
            Assert.NotEqual(Vec3.One, a.transform.localScale);
        }
        Assert.True(game.RunUntil(() => probe.canTap, maxSeconds: 1f));
        Assert.Equal(Vec3.One, a.transform.localScale);
        Assert.False(probe.IsPulsing(a));
    }

    [Fact]
    public void A_button_scaled_by_something_else_mid_pulse_is_put_back_and_taps_come_back()
    {
        using var game = StartProbe();
        var probe = game.Get<ProbeScreen>()!;
        var a = game.Find("A")!;

        game.Tap("A");
        game.Frames(3);
        // A pulse that waited to reach a certain scale could miss its end after this and leave
        // taps blocked.
        a.transform.localScale = new Vec3(0.5f, 0.5f, 1f); // e.g. a decoration's own pulse
        Assert.True(game.RunUntil(() => probe.canTap, maxSeconds: 1f));
        Assert.Equal(Vec3.One, a.transform.localScale);
    }

    [Fact]
    public void An_ending_touch_is_the_tap_even_when_the_pointer_is_released_elsewhere_in_that_frame()
    {
        using var game = StartProbe();
        var probe = game.Get<ProbeScreen>()!;
        game.Press(TestGame.PointOn(game.Find("B")!));

        // The touch is set up for the frame that Release then runs, so both inputs arrive
        // together, over different buttons.
        game.Touches(new Touch(0, ScreenPoint("A"), TouchPhase.Ended));
        game.Release(); // over B
        Assert.Equal(new[] { "A" }, probe.acted);
    }

    [Theory]
    [InlineData(TouchPhase.Began)]
    [InlineData(TouchPhase.Moved)]
    [InlineData(TouchPhase.Stationary)]
    public void A_touch_that_has_not_ended_is_no_tap(TouchPhase phase)
    {
        using var game = StartProbe();
        var probe = game.Get<ProbeScreen>()!;

        game.Touches(new Touch(0, ScreenPoint("A"), phase));
        game.Frames(3);
        Assert.Empty(probe.acted);

        // The same point now acts, so the silence before was due to the phase and not to a missed
        // button.
        game.Touches(new Touch(0, ScreenPoint("A"), TouchPhase.Ended));
        game.Frames(1);
        Assert.Equal(new[] { "A" }, probe.acted);
    }

    [Fact]
    public void Labels_follow_the_language_every_frame()
    {
        using var game = StartProbe();
        Assert.NotNull(game.Find("Hello"));
        // The Arabic label was created with the scene, so null here means hidden, not absent.
        Assert.Null(game.Find("Marhaba"));

        pubR.language_option = 2; // any non-zero value is Arabic
        game.Frames(1);
        Assert.Null(game.Find("Hello"));
        Assert.NotNull(game.Find("Marhaba"));
    }
}
