namespace TableFootball.Platform;

/// <summary>Stand-in until the raylib window host lands: runs the game headless for a few seconds.</summary>
public static class WindowHost
{
    public static void Run(Engine engine, string firstScene, string title = "Table Football", long startTimestamp = 0)
    {
        engine.LoadScene(firstScene);
        for (int i = 0; i < 180 && !engine.QuitRequested; i++) engine.Frame(1f / 60f);
        engine.Dispose();
    }
}
