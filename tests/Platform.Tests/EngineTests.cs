/*
 * Runs small scenes in a real engine and checks when hooks, routines, scene loads, input, cameras
 * and labels take effect. A test passes a scene builder to Run, which hands back a TestGame whose
 * first frame has already run; the test then steps it with Frames or Seconds and compares what its
 * components recorded. Probe, RoutineHost and the nested components exist only to record or
 * provoke such events. Time, Input, SceneManager and Camera.main are read statically, so they are
 * used while a game is alive on the test's thread. The shared collection keeps these tests from
 * running in parallel with one another.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using TableFootball.Testing;
using Xunit;
using Vec3 = System.Numerics.Vector3;

namespace TableFootball.Platform.Tests;

/// <summary>Records the hooks it receives into a shared journal.</summary>
sealed class Probe : Component
{
    /// <summary>
    /// Static, so that the entries of several probes fall into one list in call order. Nothing here
    /// empties it between tests: a test puts in a new list before it starts its game.
    /// </summary>
    public static List<string> Journal = new();
    /// <summary>
    /// Set after AddComponent has returned, yet "Awake a" carries it: while a scene is being built,
    /// waking waits until the builder is done.
    /// </summary>
    public string Id = "";
    protected override void Awake() => Journal.Add($"Awake {Id}");
    protected override void OnEnable() => Journal.Add($"OnEnable {Id}");
    protected override void Start() => Journal.Add($"Start {Id}");
    protected override void Update() => Journal.Add($"Update {Id}");
    protected override void LateUpdate() => Journal.Add($"LateUpdate {Id}");
    protected override void OnDisable() => Journal.Add($"OnDisable {Id}");
    /// <summary>
    /// The receiver's Id stands left of the arrow and the other party's tag right of it, so a probe
    /// "goal" touched by an object tagged "Ball" logs "Trigger goal&lt;-Ball".
    /// </summary>
    protected override void OnTriggerEnter(Collider other) => Journal.Add($"Trigger {Id}<-{other.tag}");
    protected override void OnCollisionEnter(Collision c) => Journal.Add($"Collision {Id}<-{c.gameObject.tag}");
    protected override void OnMouseDown() => Journal.Add($"MouseDown {Id}");
    protected override void OnMouseDrag() => Journal.Add($"MouseDrag {Id}");
    protected override void OnMouseUp() => Journal.Add($"MouseUp {Id}");
}

/// <summary>Runs a routine given by the test when it starts.</summary>
sealed class RoutineHost : Component
{
    /// <summary>
    /// Must be assigned before the object's first Start, so in the scene builder; left null, the
    /// host starts nothing. It receives the host itself, so that the routine can start further ones
    /// on it.
    /// </summary>
    public Func<RoutineHost, IEnumerator>? Routine;
    public Coroutine? Running;
    protected override void Start()
    {
        if (Routine != null) Running = StartCoroutine(Routine(this));
    }
}

[Collection("engine")]
public class EngineTests
{
    /// <summary>
    /// Registers the builder under the name to start with, plus "Other", a scene with just a camera
    /// that the load tests switch to. Frame 1 has run by the time this returns, so Awake, OnEnable,
    /// Start and one Update are already past.
    /// </summary>
    static TestGame Run(Action build, string name = "Test")
        => TestGame.Start(name, scenes: e => { e.RegisterScene(name, build); e.RegisterScene("Other", () => SceneKitLite.Camera()); });

    [Fact]
    public void Awake_and_OnEnable_of_the_whole_scene_run_before_any_Start_and_frames_run_in_order()
    {
        Probe.Journal = new();
        using var game = Run(() =>
        {
            SceneKitLite.Camera();
            new GameObject("a").AddComponent<Probe>().Id = "a";
            new GameObject("b").AddComponent<Probe>().Id = "b";
        });
        // Hooks go phase by phase over the whole scene, not object by object, so a Start may rely
        // on every other object having woken. No Frames call is needed, as this is all the work of
        // frame 1.
        Assert.Equal(new[] { "Awake a", "Awake b", "OnEnable a", "OnEnable b", "Start a", "Start b", "Update a", "Update b", "LateUpdate a", "LateUpdate b" },
            Probe.Journal);
    }

    [Fact]
    public void An_engine_started_beside_another_is_current_only_on_its_own_thread()
    {
        // The two events order the threads: the first engine runs a frame once the second exists,
        // and again after the second has been disposed.
        using var secondStarted = new ManualResetEventSlim();
        using var secondDone = new ManualResetEventSlim();
        Engine? firstSeen = null, firstAfter = null, secondSeen = null, secondEngine = null;
        using var first = Run(() => { });
        var other = new Thread(() =>
        {
            using (var second = Run(() => { }))
            {
                secondEngine = second.Engine;
                // Signalled before the second engine's own frame, so that both engines are alive
                // when the first thread goes on.
                secondStarted.Set();
                second.Frames(1);
                // Read inside the using block, while the second engine still exists, and on the
                // thread that started it.
                secondSeen = Engine.Current;
            }
            secondDone.Set();
        });
        other.Start();
        // The time limit turns a second engine that never comes up into a failed assertion instead
        // of a test that hangs.
        Assert.True(secondStarted.Wait(TimeSpan.FromSeconds(10)));
        first.Frames(1);
        firstSeen = Engine.Current;
        Assert.True(secondDone.Wait(TimeSpan.FromSeconds(10)));
        // After Join the values written by the other thread can be read here without a lock.
        other.Join();
        // Run after the second engine is gone, to show that its disposal did not take away this
        // thread's current engine.
        first.Frames(1);
        firstAfter = Engine.Current;
        Assert.Same(first.Engine, firstSeen);
        Assert.Same(first.Engine, firstAfter);
        Assert.Same(secondEngine, secondSeen);
        Assert.NotSame(first.Engine, secondEngine);
    }

    [Fact]
    public void A_routine_runs_its_first_step_at_once_and_then_one_step_a_frame()
    {
        var steps = new List<int>();
        using var game = Run(() =>
        {
            SceneKitLite.Camera();
            new GameObject("r").AddComponent<RoutineHost>().Routine = _ => Count(steps);
        });
        // Started in frame 1's Start: the first step ran in that frame.
        Assert.Equal(new[] { 1 }, steps);
        // Each frame resumes the routine once: the frames numbered 2 and 3 add their numbers to
        // the 1 from the start.
        game.Frames(2);
        Assert.Equal(new[] { 1, 2, 3 }, steps);

        static IEnumerator Count(List<int> into)
        {
            // Has no end of its own, so the number of entries depends only on how often the engine
            // resumes it.
            for (int i = 0; ; i++)
            {
                into.Add(Time.frameCount);
                yield return null;
            }
        }
    }

    [Fact]
    public void A_routine_waits_for_a_nested_routine_or_another_running_one()
    {
        var steps = new List<string>();
        using var game = Run(() =>
        {
            SceneKitLite.Camera();
            new GameObject("r").AddComponent<RoutineHost>().Routine = host => Outer(host, steps);
        });
        // Frame 1 runs Outer up to its first yield and goes straight on into Inner, which stops at
        // its null.
        Assert.Equal(new[] { "outer", "inner 1" }, steps);
        // In one frame Inner finishes, Outer resumes and Other takes its first step. Neither the
        // end of a nested routine nor the start of a new one costs an extra frame.
        game.Frames(1);
        Assert.Equal(new[] { "outer", "inner 1", "inner 2", "after inner", "other 1" }, steps);
        // One second comfortably covers the half second that Other waits, after which Outer adds
        // its last entry.
        game.Seconds(1f);
        Assert.Equal("after other", steps[^1]);

        static IEnumerator Outer(RoutineHost host, List<string> log)
        {
            log.Add("outer");
            // Yields the bare enumerator, which the engine then runs as part of this routine;
            // below, a routine already started through the host is waited for by its handle.
            yield return Inner(log);
            log.Add("after inner");
            yield return host.StartCoroutine(Other(log));
            log.Add("after other");
        }
        static IEnumerator Inner(List<string> log)
        {
            log.Add("inner 1");
            yield return null;
            log.Add("inner 2");
        }
        static IEnumerator Other(List<string> log)
        {
            log.Add("other 1");
            yield return new WaitForSeconds(0.5f);
        }
    }

    [Fact]
    public void Scaled_waits_stand_still_while_time_is_frozen()
    {
        bool done = false;
        using var game = Run(() =>
        {
            SceneKitLite.Camera();
            new GameObject("r").AddComponent<RoutineHost>().Routine = _ => Wait(() => done = true);
        });
        // Half of the one-second wait passes here. The five frozen seconds must add nothing, and
        // the last 0.6 bring the sum to 1.1, a little over the second so that frame rounding does
        // not matter. Had the frozen time counted, done would be true at the first assertion.
        game.Seconds(0.5f);
        Time.timeScale = 0f;
        game.Seconds(5f);
        Assert.False(done);
        Time.timeScale = 1f;
        game.Seconds(0.6f);
        Assert.True(done);

        static IEnumerator Wait(Action then)
        {
            yield return new WaitForSeconds(1f);
            then();
        }
    }

    [Fact]
    public void Routines_end_with_their_object_and_with_the_scene()
    {
        int ticks = 0;
        GameObject? owner = null;
        using var game = Run(() =>
        {
            SceneKitLite.Camera();
            owner = new GameObject("r");
            // The two routines add 1 and 100 so that one counter tells them apart: three frames of
            // the second alone give 300, while a first one still running would make it 303.
            owner.AddComponent<RoutineHost>().Routine = _ => Forever(() => ticks++);
            new GameObject("s").AddComponent<RoutineHost>().Routine = _ => Forever(() => ticks += 100);
        });
        game.Frames(1);
        owner!.SetActive(false);
        // Taken right after the deactivation with no frame between, so a single further step of
        // the first routine would show.
        int afterDeactivate = ticks;
        game.Frames(3);
        Assert.Equal(afterDeactivate + 300, ticks); // only the second routine still runs
        game.Engine.LoadScene("Other");
        // The load takes effect in this frame, so the count is taken after it; from then on both
        // routines must stand still.
        game.Frames(1);
        int afterLoad = ticks;
        game.Frames(3);
        Assert.Equal(afterLoad, ticks);

        static IEnumerator Forever(Action tick)
        {
            while (true) { tick(); yield return null; }
        }
    }

    [Fact]
    public void A_scene_load_takes_effect_next_frame_and_keeps_only_objects_marked_to_survive()
    {
        using var game = Run(() =>
        {
            SceneKitLite.Camera();
            var keep = new GameObject("Keeper");
            GameObject.DontDestroyOnLoad(keep);
            new GameObject("Temporary");
        });
        // Only asks for the load. Until the next frame the old scene stays active with its
        // objects, so code after the call can still use them.
        SceneManager.LoadScene("Other");
        Assert.NotNull(game.Find("Temporary"));
        Assert.Equal("Test", SceneManager.GetActiveScene().name);
        game.Frames(1);
        Assert.Equal("Other", SceneManager.GetActiveScene().name);
        Assert.Null(game.Find("Temporary"));
        Assert.NotNull(game.Find("Keeper"));
    }

    [Fact]
    public void Routines_on_the_children_of_an_object_that_survives_a_load_keep_running()
    {
        int rootTicks = 0, childTicks = 0;
        using var game = Run(() =>
        {
            SceneKitLite.Camera();
            var keep = new GameObject("Keeper");
            GameObject.DontDestroyOnLoad(keep);
            keep.AddComponent<RoutineHost>().Routine = _ => Forever(() => rootTicks++);
            // The child is not marked itself; it survives because its parent is, and its routine
            // has to survive with it.
            new GameObject("Part", parent: keep.transform).AddComponent<RoutineHost>().Routine = _ => Forever(() => childTicks++);
        });
        game.Engine.LoadScene("Other");
        game.Frames(1);
        // Counted after the frame that does the load, so the check holds whether or not the
        // routines step in that frame.
        int root = rootTicks, child = childTicks;
        game.Frames(3);
        Assert.Equal((root + 3, child + 3), (rootTicks, childTicks));

        static IEnumerator Forever(Action tick)
        {
            while (true) { tick(); yield return null; }
        }
    }

    [Fact]
    public void Destroy_with_a_delay_waits_scaled_time()
    {
        using var game = Run(() => SceneKitLite.Camera());
        var go = new GameObject("Banner");
        GameObject.Destroy(go, 1.5f);
        // 1.4 seconds fall short of the 1.5 delay and 1.6 exceed it; the 0.1 on either side leaves
        // room for whole frames.
        game.Seconds(1.4f);
        Assert.NotNull(game.Find("Banner"));
        game.Seconds(0.2f);
        Assert.Null(game.Find("Banner"));
    }

    [Fact]
    public void Instantiate_copies_a_template_that_lives_outside_the_scene()
    {
        using var game = Run(() => SceneKitLite.Camera());
        var template = GameObject.Prefab("Template");
        template.AddComponent<Renderer>().material.color = Color.red;
        // A template is not part of the scene, so Find does not see it. Below, the same name finds
        // the copy, which keeps its template's name.
        Assert.Null(game.Find("Template"));
        var copy = GameObject.Instantiate(template, new Vec3(30, 0, -2), Mathf.Euler(new Vec3(0, 180, 0)));
        // Painting the copy green must leave the template red, so the two may not share one
        // material.
        copy.GetComponent<Renderer>()!.material.color = Color.green;
        Assert.Equal(Color.red, template.GetComponent<Renderer>()!.material.color);
        Assert.Same(copy, game.Find("Template"));
        Assert.Equal(30f, copy.transform.position.X, 4);
    }

    /// <summary>Counts its wake-ups.</summary>
    sealed class Companion : Component
    {
        public int Awakes, Enables;
        protected override void Awake() => Awakes++;
        protected override void OnEnable() => Enables++;
    }

    /// <summary>On waking, gives its object a companion and a child that has one.</summary>
    sealed class Host : Component
    {
        public int Awakes;
        /// <summary>
        /// Adds to the object's components and children in the middle of its waking. The engine has
        /// to cope with both growing meanwhile, neither skipping the newcomers nor waking them a
        /// second time.
        /// </summary>
        protected override void Awake()
        {
            Awakes++;
            gameObject.AddComponent<Companion>();
            new GameObject("Helper", parent: transform).AddComponent<Companion>();
        }
    }

    [Theory]
    [InlineData("activated")]
    [InlineData("instantiated")]
    public void Components_and_children_a_hook_adds_while_an_object_wakes_wake_exactly_once(string how)
    {
        using var game = Run(() => SceneKitLite.Camera());
        GameObject obj;
        if (how == "activated")
        {
            obj = new GameObject("Host");
            // Switched off before Host is added, so that the waking under test comes from
            // SetActive(true) below.
            obj.SetActive(false);
            obj.AddComponent<Host>();
            obj.SetActive(true);
        }
        else
        {
            var template = GameObject.Prefab("Host");
            template.AddComponent<Host>();
            obj = GameObject.Instantiate(template, Vec3.Zero, System.Numerics.Quaternion.Identity);
        }
        game.Frames(1);
        // Counts the copy's own wake-ups; they must start from zero and come to one on either
        // path.
        Assert.Equal(1, obj.GetComponent<Host>()!.Awakes);
        var companions = new[] { obj, obj.transform.Find("Helper")!.gameObject }.Select(o => o.GetComponent<Companion>()!);
        Assert.All(companions, c => Assert.Equal((1, 1), (c.Awakes, c.Enables)));
        // Host and one Companion. Had the template woken too, it would have gained a Companion and
        // a Helper of its own, and the copy would carry two of each.
        Assert.Equal(2, obj.Components.Count);
        Assert.Equal(1, obj.transform.childCount);
    }

    /// <summary>Leaves something behind as it goes.</summary>
    sealed class Litterer : Component
    {
        /// <summary>
        /// Both hooks add to the object while it is being taken down, OnDisable a component and
        /// OnDestroy a child, so the engine's walk over either must bear the change.
        /// </summary>
        protected override void OnDisable() => gameObject.AddComponent<Companion>();
        protected override void OnDestroy() => new GameObject("Litter", parent: transform);
    }

    [Fact]
    public void Hooks_of_an_object_being_destroyed_may_add_components_and_children()
    {
        using var game = Run(() => SceneKitLite.Camera());
        new GameObject("Litterer").AddComponent<Litterer>();
        // Lets the object wake and be enabled first, so that its destruction has hooks to call.
        game.Frames(1);
        GameObject.Destroy(game.Find("Litterer")!);
        // The destruction is carried out by this frame. An exception from the engine would fail
        // the test here, and the object must be gone despite what its hooks added.
        game.Frames(1);
        Assert.Null(game.Find("Litterer"));
    }

    [Fact]
    public void Keys_go_down_and_up_in_single_frames()
    {
        var seen = new List<string>();
        using var game = Run(() =>
        {
            SceneKitLite.Camera();
            new GameObject("k").AddComponent<KeyWatcher>().Seen = seen;
        });
        // Plays a whole key stroke. The single "held P" shows that the key counts as held in one
        // frame only and no longer in the one that reports its release.
        game.Key(KeyCode.P);
        Assert.Equal(new[] { "down P", "held P", "up P" }, seen);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_on_an_active_object()
    {
        // Filled in by the builder, which Run has called before it returns; null! only quiets the
        // compiler until then.
        Camera off = null!, hidden = null!, on = null!;
        using var game = Run(() =>
        {
            off = SceneKitLite.Camera();
            off.enabled = false;
            hidden = SceneKitLite.Camera();
            hidden.gameObject.SetActive(false);
            on = SceneKitLite.Camera();
        });
        Assert.Same(on, Camera.main);
        // The camera created first wins again as soon as it is enabled: creation order decides,
        // not the order of enabling. The hidden one is passed over throughout, although it is
        // enabled itself, because its object is inactive.
        off.enabled = true;
        Assert.Same(off, Camera.main);
        off.enabled = false;
        on.enabled = false;
        Assert.Null(Camera.main);
    }

    [Fact]
    public void A_labels_drawn_lines_follow_its_text_and_are_shaped()
    {
        using var game = Run(() => SceneKitLite.Camera());
        var label = new GameObject("Label").AddComponent<TextLabel>();
        // The empty line in the middle must stay a line of its own, or the lines below it would
        // move up when drawn.
        label.text = "Score\n\n2 - 1";
        Assert.Equal(new[] { "Score", "", "2 - 1" }, label.DisplayLines);
        Assert.Equal(3, label.Utf8Lines.Length);
        // A new text must replace both the shaped lines and their bytes, leaving nothing of the
        // three earlier lines.
        label.text = "Hello";
        Assert.Equal(new[] { "Hello" }, label.DisplayLines);
        Assert.Equal(new[] { "Hello\0"u8.ToArray() }, label.Utf8Lines);
        label.text = "\u0644\u0627\nOK"; // lam alef joins into one glyph
        Assert.Equal(new[] { ArabicText.Shape("\u0644\u0627"), "OK" }, label.DisplayLines);
        Assert.Equal(1, label.DisplayLines[0].Length);
        // what raylib is handed: each line in UTF-8, ended by a zero
        Assert.Equal(label.DisplayLines.Select(l => System.Text.Encoding.UTF8.GetBytes(l + "\0")), label.Utf8Lines);
    }

    sealed class KeyWatcher : Component
    {
        /// <summary>
        /// A test swaps in its own list while building the scene, so it can read the entries
        /// without finding the component again.
        /// </summary>
        public List<string> Seen = new();
        /// <summary>
        /// Asks in the order down, held, up, so entries made in the same frame always come in that
        /// order.
        /// </summary>
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.P)) Seen.Add("down P");
            if (Input.GetKey(KeyCode.P)) Seen.Add("held P");
            if (Input.GetKeyUp(KeyCode.P)) Seen.Add("up P");
            if (Input.touchCount > 0) Seen.Add($"touch {Input.GetTouch(0).phase}");
        }
    }

    sealed class ButtonWatcher : Component
    {
        /// <summary>
        /// Gets one entry per frame, an empty string when nothing was seen, so an entry's position
        /// tells its frame.
        /// </summary>
        public List<string> Frames = new();
        protected override void Update()
        {
            var seen = new List<string>();
            if (Input.GetMouseButtonDown(0)) seen.Add("down");
            if (Input.GetMouseButton(0)) seen.Add("held");
            if (Input.GetMouseButtonUp(0)) seen.Add("up");
            Frames.Add(string.Join(" ", seen));
        }
    }

    /// <summary>
    /// A frame reports a press together with the release that follows it, but a press after a
    /// release waits for the next frame. So "1-010" gives "down held" in the frame at the dash; of
    /// the three later changes the next frame takes only the release ("up"), the one after it the
    /// press and release ("down up"), and the last sees nothing. The expected text has one part for
    /// each dash plus three.
    /// </summary>
    [Theory]
    // the button's changes between two frames (1 press, 0 release), starting released, and what the frames then see
    [InlineData("10", "down up||")]
    [InlineData("1010", "down up|down up|")]
    [InlineData("101010", "down up|down up|down up")]
    [InlineData("1", "down held|held|held")]
    [InlineData("101", "down up|down held|held")]
    [InlineData("1-0", "down held|up||")]
    [InlineData("1-01", "down held|up|down held|held")]
    [InlineData("1-010", "down held|up|down up|")]
    public void Every_press_and_release_between_frames_is_seen_in_order_as_its_own_event(string changes, string frames)
    {
        var watcher = new ButtonWatcher();
        using var game = Run(() =>
        {
            SceneKitLite.Camera();
            watcher = new GameObject("w").AddComponent<ButtonWatcher>();
        });
        // Drops the entry of frame 1, which ran inside Run before any change was made.
        watcher.Frames.Clear();
        // "-" runs a frame between the changes; then three frames more
        foreach (char c in changes)
            if (c == '-') game.Frames(1);
            else game.Engine.Input.SetButton(c == '1');
        game.Frames(3);
        Assert.Equal(frames.Split('|'), watcher.Frames);
    }

    [Fact]
    public void An_ended_touch_is_reported_for_one_frame()
    {
        var seen = new List<string>();
        using var game = Run(() =>
        {
            SceneKitLite.Camera();
            new GameObject("k").AddComponent<KeyWatcher>().Seen = seen;
        });
        game.Touches(new Touch(0, new System.Numerics.Vector2(100, 100), TouchPhase.Ended));
        game.Frames(3);
        // Several frames have run but there is one entry, so the touch must have left Input after
        // the frame that reported it.
        Assert.Equal(new[] { "touch Ended" }, seen);
    }
}

/// <summary>A camera like the game's: orthographic, 10.8 units half-height, at z = −10.5.</summary>
static class SceneKitLite
{
    /// <summary>
    /// Sets just the position here; everything else about the view is as the new Camera component
    /// comes. Each call makes another camera, which the main camera test relies on.
    /// </summary>
    public static Camera Camera()
    {
        var go = new GameObject("Main Camera", "MainCamera");
        go.transform.position = new Vec3(0, 0, -10.5f);
        return go.AddComponent<Camera>();
    }
}
