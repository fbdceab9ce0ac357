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

    public WindowKeeper(Engine engine)
    {
        this.engine = engine;
        int monitor = GetCurrentMonitor();
        if (DesktopSettings.WindowSize(engine.Prefs, GetMonitorWidth(monitor), GetMonitorHeight(monitor), WindowHost.MinWidth, WindowHost.MinHeight) is { } size
            && (size.width != GetScreenWidth() || size.height != GetScreenHeight()))
            SetWindowSize(size.width, size.height);
        saved = seen = (GetScreenWidth(), GetScreenHeight());
        if (DesktopSettings.FullScreen(engine.Prefs)) ToggleBorderlessWindowed();
        fullScreen = IsWindowState(ConfigFlags.BorderlessWindowMode);
        engine.Screen.FullScreen = fullScreen;
    }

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
