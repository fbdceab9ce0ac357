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
    /// stored (the window opens at the logical size).
    /// </summary>
    public static (int width, int height)? WindowSize(PreferenceData prefs, int monitorWidth, int monitorHeight, int minWidth, int minHeight)
    {
        if (!prefs.HasKey(WindowWidthKey) || !prefs.HasKey(WindowHeightKey)) return null;
        int maxW = monitorWidth > 0 ? Math.Max(minWidth, monitorWidth) : int.MaxValue;
        int maxH = monitorHeight > 0 ? Math.Max(minHeight, monitorHeight) : int.MaxValue;
        return (Math.Clamp(prefs.GetInt(WindowWidthKey), minWidth, maxW), Math.Clamp(prefs.GetInt(WindowHeightKey), minHeight, maxH));
    }

    public static bool FullScreen(PreferenceData prefs) => prefs.GetInt(FullScreenKey) == 1;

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
