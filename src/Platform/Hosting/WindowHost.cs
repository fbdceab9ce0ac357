using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Threading.Tasks;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TableFootball.Platform;

/// <summary>
/// Runs an engine in a desktop window: raylib's window, sound and input, one engine frame per
/// displayed frame, until the window is closed or the game quits.
/// </summary>
public static class WindowHost
{
    public const string FirstFrameMessage = "First frame drawn after";

    /// <summary>The start of the line printed when there is no display to open a window on.</summary>
    public const string NoDisplayMessage = "no graphical display";

    // the smallest window the screens stay legible in
    internal const int MinWidth = 400, MinHeight = 240;

    /// <summary>
    /// Opens the window titled after the engine's options, loads <paramref name="firstScene"/> and runs until the window closes or the game
    /// quits; the engine is disposed on the way out. Returns the process's exit status: 0, or 1 when no window could be had.
    /// </summary>
    public static int Run(Engine engine, string firstScene, WindowRunOptions options)
        => Run(engine, firstScene, options, ConfigFlags.VSyncHint);

    internal static int Run(Engine engine, string firstScene, WindowRunOptions options, ConfigFlags extraFlags)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (MissingDisplay() is { } missing) return CannotOpen(engine, missing);

        NativeLog.Install();
        // Raylib carries on into a crash when the window library cannot open a window: stop at its word.
        NativeLog.Fatal = reason => Environment.Exit(CannotOpen(engine, Describe(reason)));
        // No multisampling: every picture carries its own anti-aliased edge in its alpha, and on
        // software rendering 4× MSAA would nearly double the cost of a frame.
        // Opened hidden at the logical size: the monitor, and so the window's own size, is known only
        // once the window library runs, and a window first opened larger than the screen draws nothing.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | extraFlags);
        var cache = options.PictureCacheFolder is { } folder ? new PictureCache(folder, options.Version) : null;
        // the menu's pictures and the font's atlas are large arrays read before the first frame: no collection
        // while they are (one after the first frame gathers what they leave)
        bool noCollection = StartNoCollection();
        // read or rasterised while the window opens, for the stored window's scale (else the logical size's)
        var stored = DesktopSettings.WindowSize(engine.Prefs, 0, 0, MinWidth, MinHeight);
        var font = FontLibrary.PrepareAsync(cache, FontLibrary.SizeFor(stored is { } w ? Scale(w.width, w.height, engine.Screen) : 1f));
        InitWindow(engine.Screen.Width, engine.Screen.Height, engine.Options.WindowTitle);
        NativeLog.Fatal = null;
        if (!IsWindowReady())
            return CannotOpen(engine, Describe(NativeLog.LastProblem ?? "the window could not be opened"));

        IAudioDevice? audio = null;
        // the sound card is opened beside the frames once the first is up: nothing sounds before a tap
        Task<IAudioDevice>? opening = null;
        Task<FontLibrary.PreparedFont?>? resized = null;
        FontLibrary? fonts = null;
        SceneRenderer? renderer = null;
        HostInput? input = null;
        // asked to end by the system (a logout, `kill`, Ctrl+C in a terminal): as if the window were
        // closed, so that what the game does on the way out (its settings written, an online match
        // ended for the other player) is done
        void Close(PosixSignalContext c)
        {
            c.Cancel = true;
            engine.QuitRequested = true;
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Close);
        try
        {
            SetWindowMinSize(MinWidth, MinHeight);
            var window = new WindowKeeper(engine);
            SetExitKey(KeyboardKey.Null); // Escape belongs to the game: back and pause
            int refresh = GetMonitorRefreshRate(GetCurrentMonitor());
            // VSync is only a wish (Xvfb has none): cap the loop at the display's rate.
            if ((extraFlags & ConfigFlags.VSyncHint) != 0) SetTargetFPS(refresh > 0 ? refresh : 60);

            fonts = FontLibrary.Load(font);
            renderer = new SceneRenderer(engine, fonts, cache);
            engine.Draw = renderer.Draw;
            engine.RealTime = true;
            engine.CaptureScreen = renderer.Capture;
            engine.WriteClipboard = text => SetClipboardText(text);
            input = new HostInput();
            var guard = new FrameGuard(engine, firstScene);

            engine.LoadScene(firstScene);
            bool first = true;
            string? settled = null;
            var icon = options.Icon;
            while (!WindowShouldClose() && !engine.QuitRequested)
            {
                if (opening is { IsCompleted: true })
                {
                    engine.Audio.UseDevice(audio = opening.Result);
                    opening = null;
                    NativeHeap.GiveBack(); // what opening the sound card took and let go of again
                }
                ApplyWindowRequest(engine.Screen);
                // text is drawn from glyphs made for the window's scale: a new atlas beside the frames, when it changes
                if (resized is { IsCompleted: true })
                {
                    fonts.Replace(resized.Result);
                    resized = null;
                }
                else if (resized == null && !fonts.IsDefault && window.Settled
                         && FontLibrary.SizeFor(Scale(GetScreenWidth(), GetScreenHeight(), engine.Screen)) is var size && size != fonts.Size)
                    resized = FontLibrary.PrepareAsync(cache, size);
                input.Collect();
                if (input.Tapped(KeyboardKey.F11)) ToggleBorderlessWindowed();
                window.Track();
                var box = renderer.UpdateLayout();

                BeginDrawing();
                if (guard.Fault == null)
                {
                    input.Feed(engine.Input, box);
                    if (!guard.Frame(GetFrameTime())) ResetDrawState();
                }
                if (guard.Fault != null && options.ExitAfterFirstFrame)
                {
                    Console.WriteLine($"The first frame stopped with an exception: {guard.Fault}");
                    return 1;
                }
                if (guard.Fault is { } fault && FaultScreen.Draw(fonts.Regular, fault, options.LogPath, input))
                    guard.GoHome();

                // the check reads the frame back before it is shown; the figures are taken once it is shown,
                // without what the check itself cost
                var check = first && guard.Fault == null && options.ExitAfterFirstFrame ? SampleFrame(renderer.Layout) : default;
                EndDrawing();
                if (first && guard.Fault == null)
                {
                    first = false;
                    long ms = ElapsedMs(options.StartTimestamp) - (long)check.WallMs;
                    NativeLog.WriteSummary($"window {GetScreenWidth()} x {GetScreenHeight()}");
                    Debug.Log($"{FirstFrameMessage} {ms} ms");
                    if (options.ExitAfterFirstFrame) return ReportFirstFrame(check, ms);
                    opening = Task.Run(() => RaylibAudioDevice.Open());
                }
                if (engine.ActiveSceneName != settled)
                {
                    // A new screen has drawn its first frame: what its pictures were made from and
                    // uploaded from is garbage now, and so are the pictures of the screen before that this
                    // one does not show. Collect them and give the memory back to the system.
                    settled = engine.ActiveSceneName;
                    if (noCollection) EndNoCollection();
                    noCollection = false;
                    renderer.ReleaseUnshown();
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    NativeHeap.GiveBack();
                }
                if (icon != null)
                {
                    SetIcon(icon());
                    cache?.ForgetOtherVersions();
                }
                icon = null;
            }
            window.Track(closing: true);
            return 0;
        }
        finally
        {
            engine.Draw = null;
            engine.CaptureScreen = null;
            engine.WriteClipboard = null;
            engine.Audio.UseDevice(new SilentAudioDevice());
            if (opening != null) audio = opening.GetAwaiter().GetResult(); // closed below, with the window
            input?.Dispose();
            renderer?.Dispose();
            cache?.Flush(TimeSpan.FromSeconds(2)); // what was painted this run, for the next
            fonts?.Dispose();
            audio?.Dispose();
            CloseWindow();
            engine.Dispose();
        }
    }

    // enough for the first screen's pictures, its font atlas and what is made beside them
    const long NoCollectionBytes = 48L * 1024 * 1024;

    static bool StartNoCollection()
    {
        try
        {
            return GC.TryStartNoGCRegion(NoCollectionBytes);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            return false; // a heap that cannot promise as much: collections as usual
        }
    }

    static void EndNoCollection()
    {
        try
        {
            if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // more was made than foreseen, and the region had already ended with a collection
        }
    }

    /// <summary>Why no window can be opened here before trying, or null to try.</summary>
    internal static string? MissingDisplay(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return $"{NoDisplayMessage}: DISPLAY is not set";
    }

    /// <summary>The window library's complaint as the line the player reads.</summary>
    internal static string Describe(string problem)
    {
        string reason = NativeLog.Reason(problem);
        bool driver = NativeLog.IsDriverError(problem)
            || reason.Contains("GLX", StringComparison.Ordinal) || reason.Contains("EGL", StringComparison.Ordinal)
            || reason.Contains("WGL", StringComparison.Ordinal) || reason.Contains("NSGL", StringComparison.Ordinal);
        return driver ? $"no usable graphics driver (OpenGL 3.3): {reason}" : $"{NoDisplayMessage}: {reason}";
    }

    /// <summary>Says in one line why there is no window and gives the exit status for it.</summary>
    static int CannotOpen(Engine engine, string line)
    {
        NativeLog.WriteSummary();
        Debug.LogError(line);
        engine.Prefs.Flush();
        Console.Out.Flush();
        Console.Error.Flush();
        return 1;
    }

    /// <summary>
    /// The check behind <see cref="WindowRunOptions.ExitAfterFirstFrame"/>: the frame read back from
    /// the window must hold a picture, not a blank. Only the pixels the check looks at are taken
    /// from the read-back, where they lie in the window; call before EndDrawing.
    /// </summary>
    static unsafe FrameCheck SampleFrame(Letterbox box)
    {
        Rlgl.DrawRenderBatchActive();
        // one pixel read back makes the driver finish drawing the frame: that is the frame's cost, the rest the check's
        MemFree(Rlgl.ReadScreenPixels(1, 1));
        long started = Stopwatch.GetTimestamp();
        double cpu = ProcessCpuMs();
        var img = LoadImageFromScreen();
        int colours = 0;
        string size = "nothing";
        if (img.Data != null)
        {
            var rgba = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            colours = DistinctColours(rgba, img.Width, img.Height, box.X, box.Y, box.Width, box.Height);
            size = $"{box.Width} x {box.Height}";
            UnloadImage(img);
        }
        return new FrameCheck(colours, size, Stopwatch.GetElapsedTime(started).TotalMilliseconds, ProcessCpuMs() - cpu);
    }

    readonly record struct FrameCheck(int Colours, string Size, double WallMs, double CpuMs);

    static double ProcessCpuMs()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalMilliseconds;
    }

    static int ReportFirstFrame(FrameCheck check, long ms)
    {
        bool drawn = check.Colours >= 8;
        double cpu = ProcessCpuMs() - check.CpuMs;
        Console.WriteLine(drawn
            ? $"{FirstFrameMessage} {ms} ms; it holds {check.Colours} colours at {check.Size}, so the game draws (CPU {cpu:F0} ms so far, " +
              $"besides the {check.CpuMs:F0} ms of this check's read-back). Exiting as asked."
            : $"The first frame came out blank ({check.Colours} colours at {check.Size}).");
        Console.Out.Flush();
        return drawn ? 0 : 1;
    }

    /// <summary>
    /// Distinct colours on a 24 × 16 grid over a rectangle of an RGBA picture <paramref name="width"/>
    /// pixels wide (the rectangle clamped to the picture; alpha is not looked at).
    /// </summary>
    internal static int DistinctColours(ReadOnlySpan<byte> rgba, int width, int height, int x, int y, int w, int h)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        w = Math.Clamp(w, 1, width - x);
        h = Math.Clamp(h, 1, height - y);
        var colours = new HashSet<int>();
        for (int gy = 0; gy < 16; gy++)
            for (int gx = 0; gx < 24; gx++)
            {
                int px = x + (int)((gx + 0.5f) * w / 24f), py = y + (int)((gy + 0.5f) * h / 16f);
                int at = (py * width + px) * 4;
                colours.Add(rgba[at] | rgba[at + 1] << 8 | rgba[at + 2] << 16);
            }
        return colours.Count;
    }

    static unsafe void SetIcon(PixelImage picture)
    {
        fixed (byte* data = picture.Rgba)
            SetWindowIcon(new Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>Closes what a frame that threw may have left open, so the next drawing starts clean.</summary>
    static void ResetDrawState()
    {
        Rlgl.DrawRenderBatchActive();
        EndMode2D();
        EndScissorMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    static float Scale(int width, int height, ScreenInfo screen) => MathF.Min((float)width / screen.Width, (float)height / screen.Height);

    static long ElapsedMs(long startTimestamp)
    {
        if (startTimestamp != 0) return (long)Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;
        using var self = Process.GetCurrentProcess();
        return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    static void ApplyWindowRequest(ScreenInfo screen)
    {
        if (screen.RequestedWindow is not { } req) return;
        screen.RequestedWindow = null;
        bool borderless = IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (req.fullScreen != borderless) ToggleBorderlessWindowed();
        if (!req.fullScreen && req.width > 0 && req.height > 0)
            SetWindowSize(Math.Max(MinWidth, req.width), Math.Max(MinHeight, req.height));
    }
}
