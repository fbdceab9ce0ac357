namespace TableFootball.Platform;

/// <summary>The persistent integer store of the running game.</summary>
public static class PreferenceStore
{
    static PreferenceData D => Engine.Current.Prefs;

    /// <summary>The stored value; a missing key reads as 0.</summary>
    public static int GetInt(string key) => D.GetInt(key);
    public static int GetInt(string key, int defaultValue) => D.GetInt(key, defaultValue);
    public static bool HasKey(string key) => D.HasKey(key);
    public static void SetInt(string key, int value) => D.SetInt(key, value);
    public static void DeleteKey(string key) => D.DeleteKey(key);
    /// <summary>A value in memory over the stored one; see <see cref="PreferenceData.Shadow"/>.</summary>
    public static void Shadow(string key, int value) => D.Shadow(key, value);
    public static void ClearShadows() => D.ClearShadows();
    /// <summary>Why progress cannot be saved now, if it cannot; see <see cref="PreferenceData.Problem"/>.</summary>
    public static SaveProblem Problem => D.Problem;
}
