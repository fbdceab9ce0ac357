using System.IO;

namespace TableFootball.Testing;

using TableFootball.Platform;

/// <summary>
/// Runs the game headless for a test: a fresh in-memory store, a seeded random source, a
/// movable wall clock, scripted pointer and keys, and every log line and sound recorded.
/// </summary>
public sealed class TestGame : IDisposable
{
    /// <summary>Registers the game's scenes; the game's test project sets it once.</summary>
    [field: ProcessWide]
    public static Action<Engine>? RegisterScenes { get; set; }

    /// <summary>Who the engine runs in a test; the test project sets it once, as the program does.</summary>
    [field: ProcessWide]
    public static EngineOptions? Options { get; set; }

    readonly Engine engine;
    readonly Action<string> previousSink;
    readonly Action<string> previousProblemSink;
    readonly string dataFolder;
    readonly string? previousDataPath;
    DateTime utc = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    public float FrameSeconds { get; }
    public PreferenceData Prefs => engine.Prefs;
    public List<string> Log { get; } = new();
    public List<SoundPlayed> Sounds { get; } = new();
    public Engine Engine => engine;
    public string ActiveScene => engine.ActiveSceneName;
    public float Time => engine.TimeState.Time;
    public string DataFolder => dataFolder;

    /// <summary>Runs after every frame, when set: where games stepped in turn on threads of their own hand over.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>The wall clock the game sees; it also moves on with every frame.</summary>
    public DateTime Utc
    {
        get => utc;
        set => utc = DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }

    TestGame(string scene, IDictionary<string, int>? prefs, int seed, float frameSeconds, Action<Engine>? scenes, Action? arrange,
        PreferenceData? store)
    {
        FrameSeconds = frameSeconds;
        previousSink = Debug.Sink;
        previousProblemSink = Debug.ProblemSink;
        previousDataPath = Application.dataPath;
        var options = Options ?? throw new InvalidOperationException("No engine options set for the test game.");
        // the engine puts this thread's class-wide state back to the process's start values
        engine = new Engine(options, store ?? new PreferenceData(prefs));
        arrange?.Invoke();
        Debug.Sink = Log.Add;
        Debug.ProblemSink = Log.Add;
        dataFolder = Path.Combine(Path.GetTempPath(), options.DataFolderName + "-test-" + Guid.NewGuid().ToString("N"));
        Application.persistentDataPath = dataFolder;
        Clock.Set(() => utc);
        Random.InitState(seed);
        engine.Audio.Record = Sounds;
        (scenes ?? RegisterScenes ?? throw new InvalidOperationException("No scenes registered for the test game."))(engine);
        engine.LoadScene(scene);
        Frames(1);
    }

    /// <summary>
    /// Starts the game on the scene. <paramref name="arrange"/> runs once the engine has put the
    /// class-wide state to its start values and before the scene loads: the place for state that an
    /// earlier screen or an earlier run would have left. <paramref name="store"/>, when given, is the
    /// store the game runs on in place of one in memory holding <paramref name="prefs"/>.
    /// </summary>
    public static TestGame Start(string scene, IDictionary<string, int>? prefs = null, int seed = 0,
        float frameSeconds = 1f / 60f, Action<Engine>? scenes = null, Action? arrange = null, PreferenceData? store = null)
        => new(scene, prefs, seed, frameSeconds, scenes, arrange, store);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            utc = utc.AddSeconds(FrameSeconds);
            engine.Frame(FrameSeconds);
            AfterFrame?.Invoke();
        }
    }

    /// <summary>Runs whole frames covering the given seconds of real time.</summary>
    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / FrameSeconds - 1e-4f));

    /// <summary>Runs frames until the condition holds (checked before each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int max = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i <= max; i++)
        {
            if (condition()) return true;
            if (i < max) Frames(1);
        }
        return false;
    }

    /// <summary>An active object by name.</summary>
    public GameObject? Find(string name) => engine.Find(o => o.name == name);

    /// <summary>The first component of the type among the active objects.</summary>
    public T? Get<T>() where T : class => engine.FindComponent<T>();

    // ---- pointer, in world coordinates on the camera's view ----

    Vec2 ToScreen(Vec3 world)
    {
        var cam = engine.FindComponent<Camera>(static c => c.enabled) ?? throw new InvalidOperationException("The scene has no camera.");
        var s = cam.WorldToScreenPoint(world);
        return new Vec2(s.X, s.Y);
    }

    /// <summary>Pointer down at a world point; takes effect in the next frame.</summary>
    public void Press(Vec3 world)
    {
        engine.Input.SetPointer(ToScreen(world));
        engine.Input.SetButton(true);
        Frames(1);
    }

    /// <summary>Moves the held or hovering pointer to a world point and runs one frame.</summary>
    public void MoveTo(Vec3 world)
    {
        engine.Input.SetPointer(ToScreen(world));
        Frames(1);
    }

    public void Release()
    {
        engine.Input.SetButton(false);
        Frames(1);
    }

    /// <summary>Pointer down and up over the named object's collider.</summary>
    public void Tap(string objectName)
    {
        var target = Find(objectName) ?? throw new InvalidOperationException($"No active object \"{objectName}\".");
        Press(PointOn(target));
        Release();
    }

    /// <summary>A world point that a camera ray would hit on the object's collider.</summary>
    public static Vec3 PointOn(GameObject target)
    {
        var col = target.GetComponent<Collider>();
        if (col == null) return target.transform.position;
        var fp = col.WorldFootprint(Vec3.Zero);
        return new Vec3(fp.Center.X, fp.Center.Y, target.transform.position.Z);
    }

    /// <summary>A press and release of a key, each in its own frame.</summary>
    public void Key(KeyCode key)
    {
        engine.Input.SetKey(key, true);
        Frames(1);
        engine.Input.SetKey(key, false);
        Frames(1);
    }

    /// <summary>A press and release of a key with another held (Shift+Tab), each in its own frame.</summary>
    public void Key(KeyCode held, KeyCode key)
    {
        engine.Input.SetKey(held, true);
        Key(key);
        engine.Input.SetKey(held, false);
        Frames(1);
    }

    /// <summary>A press and release of a gamepad button, each in its own frame.</summary>
    public void Pad(PadButton button, int pad = 0)
    {
        engine.Input.SetPadButton(pad, button, true);
        Frames(1);
        engine.Input.SetPadButton(pad, button, false);
        Frames(1);
    }

    /// <summary>Holds the pad's left stick at a deflection (x right, y up) from the next frame on.</summary>
    public void Stick(Vec2 deflection, int pad = 0) => engine.Input.SetPadStick(pad, deflection);

    /// <summary>Plugs gamepads in or out; a pad also counts as plugged in once it is used.</summary>
    public void ConnectPad(int pad, bool connected = true) => engine.Input.SetPadConnected(pad, connected);

    /// <summary>Types text; the next frame reports it.</summary>
    public void Type(string text)
    {
        engine.Input.Type(text);
        Frames(1);
    }

    /// <summary>Touches the next frame reports (touches that end are reported once).</summary>
    public void Touches(params Touch[] touches) => engine.Input.SetTouches(touches);

    public void Dispose()
    {
        engine.Dispose();
        Debug.Sink = previousSink;
        Debug.ProblemSink = previousProblemSink;
        Clock.Reset();
        Application.dataPath = previousDataPath;
        try { if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true); }
        catch (IOException) { /* a leftover temp folder is harmless */ }
    }
}
