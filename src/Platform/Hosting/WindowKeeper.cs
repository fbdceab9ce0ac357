using System.Threading;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TableFootball.Platform;

/// <summary>
/// Brings back the window the player left (its size, clamped to this monitor, and full
/// screen) and stores it again as it changes: full screen at once, a new size once the
/// player has stopped dragging for half a second, both when the game ends.
/// </summary>
internal sealed class WindowKeeper
{
    const double SettleSeconds = 0.5;
    readonly Engine engine;
    (int w, int h) saved;
    (int w, int h) seen;
    double seenAt;
    bool fullScreen;

    /// <summary>Sizes the window (opened hidden) as stored, or to fit the monitor on a first start, and shows it.</summary>
    public WindowKeeper(Engine engine)
    {
        this.engine = engine;
        int monitor = GetCurrentMonitor();
        int monitorW = GetMonitorWidth(monitor), monitorH = GetMonitorHeight(monitor);
        var size = DesktopSettings.WindowSize(engine.Prefs, monitorW, monitorH, WindowHost.MinWidth, WindowHost.MinHeight)
                   ?? DesktopSettings.FirstWindowSize(monitorW, monitorH, engine.Screen.Width, engine.Screen.Height, WindowHost.MinWidth, WindowHost.MinHeight);
        if (size.width != GetScreenWidth() || size.height != GetScreenHeight())
        {
            SetWindowSize(size.width, size.height);
            if (monitorW > 0 && monitorH > 0)
            {
                var at = GetMonitorPosition(monitor);
                SetWindowPosition((int)at.X + Math.Max(0, (monitorW - size.width) / 2), (int)at.Y + Math.Max(0, (monitorH - size.height) / 2));
            }
        }
        ClearWindowState(ConfigFlags.HiddenWindow);
        AwaitSize(size);
        saved = seen = (GetScreenWidth(), GetScreenHeight());
        if (DesktopSettings.FullScreen(engine.Prefs)) ToggleBorderlessWindowed();
        fullScreen = IsWindowState(ConfigFlags.BorderlessWindowMode);
        engine.Screen.FullScreen = fullScreen;
    }

    /// <summary>
    /// Lets the window library deliver the new size before the first frame is drawn, so that frame
    /// is laid out and read back at the size the window really has (within a fifth of a second).
    /// </summary>
    static void AwaitSize((int width, int height) size)
    {
        for (int i = 0; i < 100; i++)
        {
            PollInputEvents();
            if (GetRenderWidth() == GetScreenWidth() && GetRenderHeight() == GetScreenHeight()
                && (GetScreenWidth() == size.width && GetScreenHeight() == size.height || i >= 10))
                return;
            Thread.Sleep(2);
        }
    }

    /// <summary>Whether the window has kept its size for the last half second (or fills the screen).</summary>
    public bool Settled => fullScreen || GetTime() - seenAt >= SettleSeconds;

    public void Track(bool closing = false)
    {
        var prefs = engine.Prefs;
        bool nowFull = IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (nowFull != fullScreen)
        {
            fullScreen = nowFull;
            prefs.SetInt(DesktopSettings.FullScreenKey, nowFull ? 1 : 0);
        }
        // a request made this frame has not been applied yet
        if (engine.Screen.RequestedWindow == null) engine.Screen.FullScreen = nowFull;
        if (nowFull) return; // the size to come back to is the windowed one

        var size = (GetScreenWidth(), GetScreenHeight());
        if (size != seen)
        {
            seen = size;
            seenAt = GetTime();
        }
        if (seen != saved && (closing || GetTime() - seenAt >= SettleSeconds))
        {
            saved = seen;
            prefs.SetInt(DesktopSettings.WindowWidthKey, seen.w);
            prefs.SetInt(DesktopSettings.WindowHeightKey, seen.h);
        }
    }
}
