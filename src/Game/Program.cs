using System.Diagnostics;
using System.IO;
using System.Reflection;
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
    /// Starts the game with the options of <see cref="CommandLine"/>. Returns 0, 1 when no window
    /// could be had (or the first frame was blank), 2 for an unknown option. "--host", "--join
    /// CODE|HOST:PORT", "--quick-match" and a `table-football://join/CODE` link open the online
    /// lobby doing that.
    /// </summary>
    public static int Main(string[] args)
    {
        long started = Stopwatch.GetTimestamp();
        var options = CommandLine.Parse(args);
        if (options.Error != null)
        {
            Console.Error.WriteLine($"TableFootball: {options.Error}");
            Console.Error.WriteLine("Try 'TableFootball --help' for the options.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.IconFolder != null)
        {
            var (png, ico) = AppIcon.Write(options.IconFolder);
            Console.WriteLine($"Icon written: {png}, {ico}");
            return 0;
        }
        bool verbose = options.Verbose;
        bool smoke = options.ExitAfterFirstFrame;

        UseDesktopServices();
        Application.persistentDataPath = DataFolder.For(Options.DataFolderName);
        using var log = LogFile.Open(Application.persistentDataPath, Options.DataFolderName, verbose);
        Debug.Sink = log.Info;
        Debug.ProblemSink = log.Problem;
        NativeLog.Line = log.Native;
        NativeLog.Summarise = !verbose;
        // the log is reached directly: a fault on another thread does not see this thread's sinks
        AppDomain.CurrentDomain.UnhandledException += (_, e) => log.Problem($"Error: The game stopped with an exception.\n{e.ExceptionObject}");

        var prefs = new PreferenceData(Path.Combine(Application.persistentDataPath, "settings.json"));
        var engine = new Engine(Options, prefs);
        GameScenes.Register(engine);
        OnlineGame.Settings = OnlineSettings.FromEnvironment();
        LibraryLog.Install();
        OnlineGame.Launch = options.Launch;
        int code = WindowHost.Run(engine, options.Launch != null ? SceneNames.Online : SceneNames.Menu, new WindowRunOptions
        {
            StartTimestamp = started,
            ExitAfterFirstFrame = smoke,
            LogPath = log.FilePath,
            PictureCacheFolder = Path.Combine(Application.persistentDataPath, "cache"),
            Version = Version,
            Icon = AppIcon.Draw,
        });
        // a closed window ends an online match at once for the other player too
        OnlineGame.Quit();
        return code;
    }

    /// <summary>
    /// The game's version as pictures kept between runs are keyed: the version the build gives
    /// (with its commit) and the build's own identity, so any new build paints afresh.
    /// </summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(Program).Assembly;
            string release = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                             ?? assembly.GetName().Version?.ToString() ?? "0";
            return $"{release}.{assembly.ManifestModule.ModuleVersionId:N}";
        }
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
