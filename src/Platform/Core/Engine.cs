namespace TableFootball.Platform;

/// <summary>
/// The running game: the loaded scene and its objects, the frame loop, time, routines, physics,
/// input, sound and the preference store. One is current at a time; the window host and the
/// headless host both drive it one frame at a time through <see cref="Frame"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] static Engine? current;
    // While one engine is all the process runs (the game itself), the facades read it from a plain
    // field: a thread-static read is a call into the runtime, and they read it on every use.
    [ProcessWide] static Engine? sole;
    [ProcessWide] static int running;
    static readonly System.Threading.Lock RunningGate = new();
    bool disposed;

    /// <summary>The engine the static facades (Time, Input, SceneManager, …) talk to.</summary>
    public static Engine Current => sole ?? current ?? throw new InvalidOperationException("No engine is running.");

    readonly Dictionary<string, Action> scenes = new();
    readonly List<GameObject> objects = new();
    readonly List<GameObject> iterate = new();
    readonly List<(GameObject obj, float at)> pendingDestroy = new();
    string? pendingScene;
    bool building;
    readonly List<Component> createdWhileBuilding = new();

    internal TimeState TimeState { get; } = new();
    internal RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; } = new();
    public AudioSystem Audio { get; }
    public PreferenceData Prefs { get; }
    public ScreenInfo Screen { get; }

    /// <summary>Who the engine runs: names, logical screen, background, data folder.</summary>
    public EngineOptions Options { get; }

    /// <summary>Name of the loaded scene ("" before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Set when the game asked to quit (or the system, by a signal); the host closes the window.</summary>
    public bool QuitRequested { get => quitRequested; internal set => quitRequested = value; }
    volatile bool quitRequested;

    /// <summary>
    /// Frames follow the wall clock (the window host): work that takes real time must not hold a
    /// frame up. Headless, frames come as fast as they are asked for, and such work is waited for.
    /// </summary>
    public bool RealTime { get; set; }

    /// <summary>Drawing, step 8 of a frame; the window host sets it, the headless host leaves it empty.</summary>
    public Action? Draw { get; set; }

    /// <summary>Puts text on the system's clipboard; the window host sets it, headless the text is only kept in <see cref="ClipboardText"/>.</summary>
    public Action<string>? WriteClipboard { get; set; }

    /// <summary>The text the game last put on the clipboard.</summary>
    public string? ClipboardText { get; internal set; }

    /// <summary>The picture drawn this frame, read back at the end of the frame (null where nothing is drawn).</summary>
    public Func<PixelImage?>? CaptureScreen { get; set; }

    public Engine(EngineOptions options, PreferenceData prefs, IAudioDevice? audioDevice = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        lock (RunningGate)
        {
            running++;
            sole = running == 1 ? this : null;
        }
        // this thread's class-wide state starts afresh before anything of the engine reads it
        ClassState.ApplyStartValues();
        Options = options;
        Screen = new ScreenInfo(options.LogicalWidth, options.LogicalHeight);
        Prefs = prefs;
        Routines = new RoutineScheduler(TimeState);
        Physics = new PhysicsWorld();
        Audio = new AudioSystem(audioDevice ?? new SilentAudioDevice(), TimeState);
        DesktopSettings.Apply(this);
        current = this;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        lock (RunningGate)
        {
            running--;
            if (sole == this) sole = null;
        }
        Routines.Clear();
        foreach (var o in objects) DestroyNow(o, callHooks: false);
        objects.Clear();
        Physics.Dispose();
        Prefs.Flush();
        if (current == this) current = null;
    }

    /// <summary>Registers a scene by name; the builder creates its objects and components.</summary>
    public void RegisterScene(string name, Action build) => scenes[name] = build;

    /// <summary>Asks for a scene; the load takes effect at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!scenes.ContainsKey(name)) throw new ArgumentException($"Unknown scene \"{name}\".", nameof(name));
        pendingScene = name;
    }

    /// <summary>All objects in creation order, persistent ones included.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    // ------------------------------------------------------------------ frame

    /// <summary>Runs one frame of the given real duration.</summary>
    public void Frame(float frameSeconds)
    {
        current = this;
        TimeState.Advance(frameSeconds);

        // 1. a pending scene load
        if (pendingScene != null) ApplySceneLoad();

        // 2. Start for everything that has not started
        RunStarts();

        // 3. physics in fixed steps of scaled time
        Physics.Simulate(TimeState.DeltaTime, TimeState.FixedDeltaTime);

        // 4. input for the frame, then pointer-over-collider events
        Input.Latch(TimeState.FrameCount);
        DispatchPointerEvents();

        // 5. Update
        ForEachEnabled(updaters, static c => c.InvokeUpdate());

        // 6. routines
        Routines.RunUpdatePhase();

        // 7. LateUpdate, then destruction that was asked for
        ForEachEnabled(lateUpdaters, static c => c.InvokeLateUpdate());
        ProcessDestroys();

        // 8. drawing
        Draw?.Invoke();

        // 9. end of frame
        Routines.RunEndOfFramePhase();
        Prefs.BeginFlush();
    }

    void ApplySceneLoad()
    {
        string name = pendingScene!;
        pendingScene = null;
        Routines.StopWhere(static c => !IsPersistentTree(c.gameObject));
        iterate.Clear();
        iterate.AddRange(objects);
        foreach (var o in iterate)
            if (!IsPersistentTree(o)) DestroyNow(o, callHooks: true);
        objects.RemoveAll(static o => o.destroyed);
        pendingDestroy.RemoveAll(static d => d.obj.destroyed);

        ActiveSceneName = name;
        TimeState.LevelLoadTime = TimeState.Time;
        Input.SceneLoadFrame = TimeState.FrameCount;
        building = true;
        createdWhileBuilding.Clear();
        try
        {
            scenes[name]();
        }
        finally
        {
            building = false;
        }
        // Awake for every component of every active object, then OnEnable, before any Start.
        // Building is over, so components the hooks add wake at once and are not listed here.
        foreach (var c in createdWhileBuilding)
            if (!c.awoken && !c.gameObject.destroyed && c.gameObject.activeInHierarchy) CallAwake(c);
        foreach (var c in createdWhileBuilding)
            if (c.awoken && c.enabled && !c.enableCalled && !c.gameObject.destroyed && c.gameObject.activeInHierarchy) CallEnable(c);
        createdWhileBuilding.Clear();
    }

    static bool IsPersistentTree(GameObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (t.gameObject.persistent) return true;
        return false;
    }

    // Components waiting for their Start, and those with an Update or a LateUpdate of their own,
    // in the order they woke: the per-frame passes visit only these, without copying.
    readonly List<Component> pendingStarts = new();
    readonly List<Component> updaters = new();
    readonly List<Component> lateUpdaters = new();

    void RunStarts()
    {
        int n = pendingStarts.Count;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var c = pendingStarts[i];
            if (c.started || c.gameObject.destroyed) { any = true; continue; }
            if (!c.isActiveAndEnabled) continue;
            c.started = true;
            any = true;
            c.InvokeStart();
        }
        if (any) pendingStarts.RemoveAll(static c => c.started || c.gameObject.destroyed);
    }

    static void ForEachEnabled(List<Component> list, Action<Component> hook)
    {
        // Hooks may create, destroy or switch objects: components added meanwhile wait for the
        // next frame, destroyed ones are swept afterwards.
        int n = list.Count;
        bool sweep = false;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.gameObject.destroyed) { sweep = true; continue; }
            if (c.started && c.isActiveAndEnabled) hook(c);
        }
        if (sweep) list.RemoveAll(static c => c.gameObject.destroyed);
    }

    readonly Dictionary<Type, (bool update, bool late)> hookCache = new();

    const System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes HookMethods =
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods;

    (bool update, bool late) HooksOf([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(HookMethods)] Type t)
    {
        if (hookCache.TryGetValue(t, out var h)) return h;
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        bool Overrides(string name) => t.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        h = (Overrides("Update"), Overrides("LateUpdate"));
        hookCache[t] = h;
        return h;
    }

    // ------------------------------------------------------------------ pointer events

    GameObject? pressedObject;

    void DispatchPointerEvents()
    {
        if (Input.MouseButtonDown(0))
        {
            pressedObject = null;
            var cam = Camera.main;
            if (cam != null && Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit, float.PositiveInfinity, objects))
                pressedObject = hit.collider.gameObject;
            if (pressedObject != null) SendToObject(pressedObject, 0, static (c, _) => c.InvokeMouseDown());
        }
        if (pressedObject != null && Input.MouseButton(0))
            SendToObject(pressedObject, 0, static (c, _) => c.InvokeMouseDrag());
        if (pressedObject != null && Input.MouseButtonUp(0))
        {
            var obj = pressedObject;
            pressedObject = null;
            SendToObject(obj, 0, static (c, _) => c.InvokeMouseUp());
        }
    }

    /// <summary>
    /// Calls a hook on every started, enabled component of an object, with an argument so callers
    /// need no closure. It walks a copy: a hook may add or remove components, or send again.
    /// </summary>
    internal static void SendToObject<T>(GameObject o, T arg, Action<Component, T> hook)
    {
        if (o.destroyed || !o.activeInHierarchy) return;
        var list = o.ComponentList;
        int n = list.Count;
        var buffer = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        list.CopyTo(buffer);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = buffer[i];
                if (c.isActiveAndEnabled && c.started) hook(c, arg);
            }
        }
        finally
        {
            Array.Clear(buffer, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(buffer);
        }
    }

    // ------------------------------------------------------------------ object lifecycle

    internal void Register(GameObject o)
    {
        o.MarkRegistered();
        objects.Add(o);
    }

    /// <summary>Brings an instantiated tree into the scene and wakes it.</summary>
    internal void Adopt(GameObject root)
    {
        root.ForEachInTree(o => { o.MarkRegistered(); objects.Add(o); });
        // A hook may add components as we go; those are woken by AddComponent itself, so each
        // object's count is taken once.
        root.ForEachInTree(o =>
        {
            var list = o.ComponentList;
            int n = list.Count;
            for (int i = 0; i < n; i++) ComponentAdded(list[i]);
        });
    }

    internal void ComponentAdded(Component c)
    {
        if (building)
        {
            createdWhileBuilding.Add(c);
            return;
        }
        if (!c.gameObject.activeInHierarchy) return;
        CallAwake(c);
        if (c.enabled && !c.enableCalled) CallEnable(c);
    }

    void CallAwake(Component c)
    {
        c.awoken = true;
        pendingStarts.Add(c);
        var (update, late) = HooksOf(c.GetType());
        if (update) updaters.Add(c);
        if (late) lateUpdaters.Add(c);
        c.InvokeAwake();
    }

    internal static void CallEnable(Component c)
    {
        c.enableCalled = true;
        c.InvokeOnEnable();
    }

    internal static void CallDisable(Component c)
    {
        if (!c.enableCalled) return;
        c.enableCalled = false;
        c.InvokeOnDisable();
    }

    internal void ActiveChanged(GameObject root, bool nowActive)
    {
        if (building && nowActive) return; // woken with the rest of the scene
        root.ForEachInTree(o =>
        {
            if (nowActive && !o.activeInHierarchy) return; // an inactive child stays asleep
            var list = o.ComponentList;
            int n = list.Count; // components a hook adds are woken by AddComponent
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                if (nowActive)
                {
                    if (!c.awoken) CallAwake(c);
                    if (c.enabled && !c.enableCalled) CallEnable(c);
                }
                else
                {
                    CallDisable(c);
                }
            }
        });
        if (!nowActive) Routines.StopWhere(c => IsInTree(c.gameObject, root));
    }

    static bool IsInTree(GameObject o, GameObject root)
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (t.gameObject == root) return true;
        return false;
    }

    internal void ScheduleDestroy(GameObject o, float delay)
    {
        if (o.destroyed) return;
        pendingDestroy.Add((o, TimeState.Time + Math.Max(0f, delay)));
    }

    void ProcessDestroys()
    {
        if (pendingDestroy.Count == 0) return;
        bool any = false;
        for (int i = pendingDestroy.Count - 1; i >= 0; i--)
        {
            var (o, at) = pendingDestroy[i];
            if (o.destroyed) { pendingDestroy.RemoveAt(i); continue; }
            if (TimeState.Time + 1e-6f < at) continue;
            pendingDestroy.RemoveAt(i);
            Routines.StopWhere(c => IsInTree(c.gameObject, o));
            DestroyNow(o, callHooks: true);
            any = true;
        }
        if (any) objects.RemoveAll(static o => o.destroyed);
    }

    void DestroyNow(GameObject root, bool callHooks)
    {
        root.ForEachInTree(o =>
        {
            if (o.destroyed) return;
            if (callHooks)
            {
                var list = o.ComponentList;
                int n = list.Count;
                for (int i = 0; i < n; i++)
                {
                    var c = list[i];
                    if (c.awoken && o.activeInHierarchy) CallDisable(c);
                    if (c.awoken) c.InvokeOnDestroy();
                }
            }
            o.destroyed = true;
            Physics.Forget(o);
        });
        root.transform.SetParent(null);
    }

    // ------------------------------------------------------------------ lookups

    internal GameObject? Find(Func<GameObject, bool> match)
    {
        foreach (var o in objects)
            if (!o.destroyed && o.activeInHierarchy && match(o)) return o;
        return null;
    }

    internal GameObject[] FindAll(Func<GameObject, bool> match)
    {
        var list = new List<GameObject>();
        foreach (var o in objects)
            if (!o.destroyed && o.activeInHierarchy && match(o)) list.Add(o);
        return list.ToArray();
    }

    internal T? FindComponent<T>(Func<T, bool>? match = null) where T : class
    {
        foreach (var o in objects)
        {
            if (o.destroyed || !o.activeInHierarchy) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && (match == null || match(t))) return t;
        }
        return null;
    }
}
