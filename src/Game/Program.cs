using System.Diagnostics;
using System.IO;
using TableFootball.Adverts;
using TableFootball.Content;
using TableFootball.Core;
using TableFootball.Online;
using TableFootball.Scenes;

namespace TableFootball;

public static class Program
{
    /// <summary>Who the engine runs: the window it opens, the 5:3 screen the game is laid out on, where its files live.</summary>
    public static readonly EngineOptions Options = new(
        WindowTitle: "Table Football",
        LogicalWidth: 800,
        LogicalHeight: 480,
        Background: new Color(0.05f, 0.12f, 0.08f),
        DataFolderName: "table-football");

    /// <summary>
    /// Starts the game. "--verbose" shows every log line on the console, not only warnings and
    /// errors; "--exit-after-first-frame" checks that the menu's first frame holds a picture,
    /// says so and quits (for checking a package); "--write-icon FOLDER" writes the application
    /// icon as PNG and ICO there and quits (for packaging). "--host", "--join CODE|HOST:PORT",
    /// "--quick-match" and a `table-football://join/CODE` link open the online lobby doing that
    /// (<see cref="CommandLine"/> has the table).
    /// </summary>
    public static int Main(string[] args)
    {
        long started = Stopwatch.GetTimestamp();
        var line = CommandLine.Parse(args);
        if (line.IconFolder != null)
        {
            var (png, ico) = AppIcon.Write(line.IconFolder);
            Console.WriteLine($"Icon written: {png}, {ico}");
            return 0;
        }
        bool verbose = line.Verbose;
        bool smoke = line.ExitAfterFirstFrame;

        UseDesktopServices();
        Application.persistentDataPath = DataFolder.For(Options.DataFolderName);
        using var log = LogFile.Open(Application.persistentDataPath, Options.DataFolderName, verbose);
        Debug.Sink = log.Info;
        Debug.ProblemSink = log.Problem;
        NativeLog.Line = log.Native;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Debug.LogError($"The game stopped with an exception.\n{e.ExceptionObject}");

        var prefs = new PreferenceData(Path.Combine(Application.persistentDataPath, "settings.json"));
        var engine = new Engine(Options, prefs);
        GameScenes.Register(engine);
        OnlineGame.Settings = OnlineSettings.FromEnvironment();
        LibraryLog.Install();
        OnlineGame.Launch = line.Launch;
        int code = WindowHost.Run(engine, line.Launch != null ? SceneNames.Online : SceneNames.Menu, new WindowRunOptions
        {
            StartTimestamp = started,
            ExitAfterFirstFrame = smoke,
            LogPath = log.FilePath,
            Icon = AppIcon.Draw,
        });
        // a closed window ends an online match at once for the other player too
        OnlineGame.Quit();
        return code;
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
