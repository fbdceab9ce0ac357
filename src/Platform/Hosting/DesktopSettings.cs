namespace TableFootball.Platform;

/// <summary>
/// What a desktop player sets for the whole game and finds again at the next start: the master
/// volume, the window's size and whether it fills the screen. Kept in the preference store
/// beside the game's own keys.
/// </summary>
public static class DesktopSettings
{
    /// <summary>The player's volume in percent, 0 (off) to 100; missing reads as 100.</summary>
    public const string VolumeKey = "MasterVolume";
    public const string WindowWidthKey = "WindowWidth";
    public const string WindowHeightKey = "WindowHeight";
    /// <summary>1 while the window fills the screen.</summary>
    public const string FullScreenKey = "FullScreen";

    public const int VolumeStep = 10;

    /// <summary>The stored volume, brought into 0 … 100.</summary>
    public static int VolumePercent(PreferenceData prefs) => Math.Clamp(prefs.GetInt(VolumeKey, 100), 0, 100);

    /// <summary>
    /// The stored window size, brought into the smallest size and the monitor's, or null when none is
    /// stored (the window opens at <see cref="FirstWindowSize"/>).
    /// </summary>
    public static (int width, int height)? WindowSize(PreferenceData prefs, int monitorWidth, int monitorHeight, int minWidth, int minHeight)
    {
        if (!prefs.HasKey(WindowWidthKey) || !prefs.HasKey(WindowHeightKey)) return null;
        int maxW = monitorWidth > 0 ? Math.Max(minWidth, monitorWidth) : int.MaxValue;
        int maxH = monitorHeight > 0 ? Math.Max(minHeight, monitorHeight) : int.MaxValue;
        return (Math.Clamp(prefs.GetInt(WindowWidthKey), minWidth, maxW), Math.Clamp(prefs.GetInt(WindowHeightKey), minHeight, maxH));
    }

    public static bool FullScreen(PreferenceData prefs) => prefs.GetInt(FullScreenKey) == 1;

    /// <summary>The share of the monitor a first window may take, each way.</summary>
    public const float FirstWindowShare = 0.8f;

    /// <summary>
    /// The window of a first start (no stored size): the largest whole multiple of the logical
    /// screen's proportions (5:3 for 800 × 480) within <see cref="FirstWindowShare"/> of the monitor
    /// each way, never below the smallest window; the logical size when the monitor is unknown.
    /// </summary>
    public static (int width, int height) FirstWindowSize(int monitorWidth, int monitorHeight, int logicalWidth, int logicalHeight,
        int minWidth, int minHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (logicalWidth, logicalHeight);
        int unit = Gcd(logicalWidth, logicalHeight);
        int stepW = logicalWidth / unit, stepH = logicalHeight / unit;
        int steps = (int)Math.Min(Math.Floor(monitorWidth * FirstWindowShare / stepW), Math.Floor(monitorHeight * FirstWindowShare / stepH));
        int leastSteps = Math.Max((minWidth + stepW - 1) / stepW, (minHeight + stepH - 1) / stepH);
        steps = Math.Max(steps, leastSteps);
        return (steps * stepW, steps * stepH);
    }

    static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return Math.Max(1, a);
    }

    /// <summary>The running game's volume in percent.</summary>
    public static int Volume => (int)MathF.Round(Engine.Current.Audio.PlayerVolume * 100f);

    /// <summary>Sets and stores the player's volume (0 … 100 %); it sounds at once.</summary>
    public static void SetVolume(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        var engine = Engine.Current;
        engine.Prefs.SetInt(VolumeKey, percent);
        engine.Audio.PlayerVolume = percent / 100f;
    }

    /// <summary>Whether the window fills the screen (as last asked for, until the window host says).</summary>
    public static bool IsFullScreen => Engine.Current.Screen.FullScreen;

    /// <summary>Asks the window to fill the screen or not, and stores the choice.</summary>
    public static void SetFullScreen(bool on)
    {
        var engine = Engine.Current;
        engine.Prefs.SetInt(FullScreenKey, on ? 1 : 0);
        engine.Screen.FullScreen = on;
        engine.Screen.RequestedWindow = (0, 0, on);
    }

    /// <summary>Applies the stored volume; the engine does so when it starts.</summary>
    internal static void Apply(Engine engine) => engine.Audio.PlayerVolume = VolumePercent(engine.Prefs) / 100f;
}
