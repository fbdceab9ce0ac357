using System.Diagnostics;
using System.IO;

namespace TableFootball;

public static class Program
{
    public static void Main()
    {
        long started = Stopwatch.GetTimestamp();
        var prefs = new PreferenceData(Path.Combine(Application.persistentDataPath, "settings.json"));
        var engine = new Engine(prefs);
        GameScenes.Register(engine);
        WindowHost.Run(engine, Scenes.Menu, startTimestamp: started);
    }
}
