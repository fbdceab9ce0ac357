namespace TableFootball.Platform;

/// <summary>The application as a whole.</summary>
public static class Application
{
    public static void Quit() => Engine.Current.QuitRequested = true;

    /// <summary>The folder set in so many words, if any (the test host keeps and restores it).</summary>
    [ThreadStatic] internal static string? dataPath;

    /// <summary>The game's own data folder (settings, screenshots): the one the program set, else the running engine's.</summary>
    public static string persistentDataPath
    {
        get => dataPath ?? DataFolder.For(Engine.Current.Options.DataFolderName);
        set => dataPath = value;
    }
}
