namespace TableFootball.Platform;

/// <summary>
/// Runs the engine's frames so that a fault in one never ends the game silently: what a frame
/// throws is written with its stack to the log, the game stops where it was and the host shows
/// <see cref="Fault"/> until the player goes back to the first scene.
/// </summary>
public sealed class FrameGuard
{
    readonly Engine engine;
    readonly string homeScene;

    public FrameGuard(Engine engine, string homeScene)
    {
        this.engine = engine;
        this.homeScene = homeScene;
    }

    /// <summary>A short message for the player while the game stands after a fault; null while it runs.</summary>
    public string? Fault { get; private set; }

    /// <summary>Runs one frame unless the game stands after a fault; false when it did not run to its end.</summary>
    public bool Frame(float seconds)
    {
        if (Fault != null) return false;
        try
        {
            engine.Frame(seconds);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"The frame stopped with an exception in scene \"{engine.ActiveSceneName}\"; the game waits for the way back to \"{homeScene}\".\n{e}");
            Fault = ShortMessage(e);
            return false;
        }
    }

    /// <summary>Leaves the fault behind: the first scene loads afresh, with the engine's time and sound back to normal.</summary>
    public void GoHome()
    {
        if (Fault == null) return;
        Fault = null;
        engine.Audio.MasterVolume = 1f;
        Time.timeScale = 1f;
        engine.LoadScene(homeScene);
    }

    static string ShortMessage(Exception e)
    {
        string first = e.Message.Split('\n', 2)[0].Trim();
        if (first.Length > 90) first = first[..87] + "...";
        return $"{e.GetType().Name}: {first}";
    }
}
