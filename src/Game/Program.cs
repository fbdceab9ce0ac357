using System.Diagnostics;
using System.IO;
using TableFootball.Adverts;
using TableFootball.Core;
using TableFootball.Scenes;

namespace TableFootball;

public static class Program
{
    public static void Main()
    {
        long started = Stopwatch.GetTimestamp();
        UseDesktopServices();
        var prefs = new PreferenceData(Path.Combine(Application.persistentDataPath, "settings.json"));
        var engine = new Engine(prefs);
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
