using System.Diagnostics;
using System.IO;
using TableFootball.Adverts;
using TableFootball.Core;
using TableFootball.Scenes;

namespace TableFootball;

public static class Program
{
    /// <summary>Who the engine runs: the window it opens, the 5:3 screen the game is laid out on, where its files live.</summary>
    public static readonly EngineOptions Options = new(
        ProductName: "Table Football",
        WindowTitle: "Table Football",
        LogicalWidth: 800,
        LogicalHeight: 480,
        Background: new Color(0.05f, 0.12f, 0.08f),
        DataFolderName: "table-football");

    public static void Main()
    {
        long started = Stopwatch.GetTimestamp();
        UseDesktopServices();
        Application.persistentDataPath = DataFolder.For(Options.DataFolderName);
        var prefs = new PreferenceData(Path.Combine(Application.persistentDataPath, "settings.json"));
        var engine = new Engine(Options, prefs);
        GameScenes.Register(engine);
        WindowHost.Run(engine, SceneNames.Menu, startTimestamp: started);
    }

    /// <summary>
    /// There is no advert network or Android on the desktop: the stand-ins show marked adverts and
    /// save a shared picture, and a notice says where it went.
    /// </summary>
    internal static void UseDesktopServices() => AdvertPlatform.Provide(
        () => new DesktopAdvertPlugin(),
        () =>
        {
            var bridge = new DesktopAndroidBridge();
            bridge.ActivityStarted += ShareToast.ShowSaved;
            return bridge;
        });
}
