using System.Diagnostics;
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

    // the smallest window the screens stay legible in
    const int MinWidth = 400, MinHeight = 240;

    /// <summary>
    /// Opens the window titled after the engine's options, loads <paramref name="firstScene"/> and runs until the window closes or the game
    /// quits; the engine is disposed on the way out. <paramref name="startTimestamp"/> is a
    /// <see cref="Stopwatch.GetTimestamp"/> taken when the process started (0: the process's start time).
    /// </summary>
    public static void Run(Engine engine, string firstScene, long startTimestamp = 0)
        => Run(engine, firstScene, startTimestamp, ConfigFlags.VSyncHint);

    internal static void Run(Engine engine, string firstScene, long startTimestamp, ConfigFlags extraFlags)
    {
        ArgumentNullException.ThrowIfNull(engine);
        SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: every picture carries its own anti-aliased edge in its alpha, and on
        // software rendering 4× MSAA would nearly double the cost of a frame.
        SetConfigFlags(ConfigFlags.ResizableWindow | extraFlags);
        InitWindow(engine.Screen.Width, engine.Screen.Height, engine.Options.WindowTitle);
        if (!IsWindowReady())
            throw new InvalidOperationException("The game window could not be opened; is a display available (DISPLAY)?");

        IAudioDevice? audio = null;
        FontLibrary? fonts = null;
        SceneRenderer? renderer = null;
        HostInput? input = null;
        try
        {
            SetWindowMinSize(MinWidth, MinHeight);
            SetExitKey(KeyboardKey.Null); // Escape belongs to the game: back and pause
            int refresh = GetMonitorRefreshRate(GetCurrentMonitor());
            // VSync is only a wish (Xvfb has none): cap the loop at the display's rate.
            if ((extraFlags & ConfigFlags.VSyncHint) != 0) SetTargetFPS(refresh > 0 ? refresh : 60);

            audio = RaylibAudioDevice.Open();
            engine.Audio.UseDevice(audio);
            fonts = FontLibrary.Load();
            renderer = new SceneRenderer(engine, fonts);
            engine.Draw = renderer.Draw;
            engine.CaptureScreen = renderer.Capture;
            input = new HostInput();

            engine.LoadScene(firstScene);
            bool first = true;
            while (!WindowShouldClose() && !engine.QuitRequested)
            {
                ApplyWindowRequest(engine.Screen);
                input.Collect();
                if (input.Tapped(KeyboardKey.F11)) ToggleBorderlessWindowed();
                input.Feed(engine.Input, renderer.UpdateLayout());

                BeginDrawing();
                engine.Frame(GetFrameTime());
                EndDrawing();

                if (first)
                {
                    first = false;
                    Console.WriteLine($"{FirstFrameMessage} {ElapsedMs(startTimestamp)} ms");
                    Console.Out.Flush();
                }
            }
        }
        finally
        {
            engine.Draw = null;
            engine.CaptureScreen = null;
            engine.Audio.UseDevice(new SilentAudioDevice());
            input?.Dispose();
            renderer?.Dispose();
            fonts?.Dispose();
            audio?.Dispose();
            CloseWindow();
            engine.Dispose();
        }
    }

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
