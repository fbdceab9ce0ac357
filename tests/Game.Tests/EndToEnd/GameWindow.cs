using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Text.Json;
using System.Threading;
using Raylib_cs;

namespace TableFootball.Tests.EndToEnd;

/// <summary>
/// The built game running in a real window on a private Xvfb display, driven with xdotool and
/// photographed with ImageMagick's import. Every instance has its own display and its own
/// settings folder, and takes both down again when disposed.
/// </summary>
public sealed partial class GameWindow : IDisposable
{
    public const string WindowTitle = "Table Football";
    public const int LogicalWidth = 800;
    public const int LogicalHeight = 480;

    static readonly string[] Tools = { "Xvfb", "xdotool", "import" };

    readonly Process xvfb;
    Process game;
    readonly List<string> lines = new();
    readonly List<string> errorLines = new();
    readonly object gate = new();
    string? windowId;
    bool disposed;
    IDictionary<string, string>? environment;
    /// <summary>Whether the game was started with "--verbose", so a start again is too.</summary>
    bool verbose = true;
    /// <summary>The network namespace the game runs in (null: the machine's), for a start again too (which starts it with no other arguments, as a player would).</summary>
    string? netns;

    // raylib's image loading reports every file it reads
    static GameWindow() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    GameWindow(Process xvfb, int display, string dataHome, Process game)
    {
        this.xvfb = xvfb;
        Display = display;
        DataHome = dataHome;
        this.game = game;
    }

    /// <summary>The X display number, e.g. 90 for ":90".</summary>
    public int Display { get; }

    /// <summary>The XDG_DATA_HOME the game was given; its settings live under table-football/.</summary>
    public string DataHome { get; }

    public string SettingsPath => SettingsFile(DataHome);

    public bool HasExited => game.HasExited;

    /// <summary>The game's exit status, once it has ended by itself within <paramref name="timeout"/>; else null.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!game.WaitForExit(timeout)) return null;
        game.WaitForExit(); // a timed wait returns before the last lines of the output are read
        return game.ExitCode;
    }

    /// <summary>The game's standard output so far, one entry a line.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    /// <summary>The game's standard error so far.</summary>
    public IReadOnlyList<string> ErrorLines
    {
        get { lock (gate) return errorLines.ToArray(); }
    }

    /// <summary>The game's dll, copied next to the tests through the project reference.</summary>
    public static string GameAssembly => Path.Combine(AppContext.BaseDirectory, "TableFootball.dll");

    /// <summary>The tools the end-to-end tests need that this machine lacks.</summary>
    public static IReadOnlyList<string> MissingTools()
    {
        var missing = new List<string>();
        foreach (var tool in Tools)
            if (FindOnPath(tool) == null) missing.Add(tool);
        return missing;
    }

    static string SettingsFile(string dataHome) => Path.Combine(dataHome, "table-football", "settings.json");

    /// <summary>Where a test keeps the screenshot of that name, for looking at after a failure.</summary>
    public static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "e2e-screenshots", name);

    /// <summary>A world point of the game's camera as a logical screen point (origin bottom left).</summary>
    public static Vector2 WorldToLogical(float worldX, float worldY) => new(
        (worldX + SceneKit.ScreenHalfWidth) * LogicalWidth / (2f * SceneKit.ScreenHalfWidth),
        (worldY + SceneKit.ScreenHalfHeight) * LogicalHeight / (2f * SceneKit.ScreenHalfHeight));

    /// <summary>The settings the game has saved so far; none while the file is missing or caught mid-write.</summary>
    public Dictionary<string, int> Settings()
    {
        try
        {
            return File.Exists(SettingsPath)
                ? JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(SettingsPath)) ?? new()
                : new();
        }
        catch (Exception e) when (e is IOException or JsonException) { return new(); }
    }

    /// <summary>The game's log file in its data folder, where every line carries the time the game wrote it.</summary>
    public string LogPath => Path.Combine(DataHome, "table-football", "table-football.log");

    /// <summary>
    /// When the game wrote the first line of its log file that contains the text, by its own clock
    /// (local time, to the millisecond); null while there is none. Free of the delay with which the
    /// test reads the game's output.
    /// </summary>
    public DateTime? LoggedAt(string contains)
    {
        try
        {
            using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            for (string? line; (line = reader.ReadLine()) != null;)
                if (line.Contains(contains, StringComparison.Ordinal) && line.Length >= 23 &&
                    DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var at))
                    return at;
        }
        catch (IOException)
        {
            // not written yet
        }
        return null;
    }

    /// <summary>Waits until the saved settings meet the condition; the last read decides on timeout.</summary>
    public bool WaitForSettings(Func<Dictionary<string, int>, bool> condition, float seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition(Settings())) return true;
            Thread.Sleep(100);
        }
        return condition(Settings());
    }

    // ------------------------------------------------------------------ launch

    /// <summary>
    /// Starts a display and the game on it, with the given saved settings (none: a first run) and
    /// any variables of the environment besides the display and the data folder, and any options
    /// after "--verbose" (which only <paramref name="verbose"/> false leaves out).
    /// </summary>
    public static GameWindow Launch(IDictionary<string, int>? prefs = null, IDictionary<string, string>? environment = null,
        IReadOnlyList<string>? arguments = null, bool verbose = true, string? netns = null)
    {
        if (!File.Exists(GameAssembly))
            throw new FileNotFoundException("The game is not built next to the tests.", GameAssembly);

        string dataHome = Path.Combine(Path.GetTempPath(), "table-football-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataHome);
        if (prefs != null)
        {
            string settings = SettingsFile(dataHome);
            Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
            File.WriteAllText(settings, JsonSerializer.Serialize(new Dictionary<string, int>(prefs)));
        }

        var (xvfb, display) = StartDisplay();
        Process? game = null;
        try
        {
            // every log line on standard output, where the tests read them
            arguments = (verbose ? new[] { "--verbose" } : Array.Empty<string>()).Concat(arguments ?? Array.Empty<string>()).ToArray();
            game = NewGameProcess(display, dataHome, environment, arguments, netns);
            var window = new GameWindow(xvfb, display, dataHome, game) { environment = environment, verbose = verbose, netns = netns };
            window.StartGame();
            return window;
        }
        catch
        {
            game?.Dispose();
            Stop(xvfb);
            TryDelete(dataHome);
            throw;
        }
    }

    static Process NewGameProcess(int display, string dataHome, IDictionary<string, string>? environment,
        IReadOnlyList<string> arguments, string? netns)
    {
        // inside a namespace of the lab the game reaches the display through its socket file
        var psi = new ProcessStartInfo(netns == null ? DotnetHost() : "ip")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (netns != null)
            foreach (var a in new[] { "netns", "exec", netns, DotnetHost() }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(GameAssembly);
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = ":" + display;
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        psi.Environment["TABLE_FOOTBALL_DISCOVERY"] = "127.0.0.1"; // a game under test never asks the local network
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return new Process { StartInfo = psi, EnableRaisingEvents = true };
    }

    void StartGame()
    {
        var p = game;
        // lines of a process that was replaced are not this one's
        p.OutputDataReceived += (_, e) => { if (ReferenceEquals(p, game)) Add(lines, e.Data); };
        p.ErrorDataReceived += (_, e) => { if (ReferenceEquals(p, game)) Add(errorLines, e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    /// <summary>Asks the game to end with SIGTERM, as the system does at a logout or a `kill`.</summary>
    public void Terminate()
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", $"-TERM {game.Id}") { UseShellExecute = false })!;
        kill.WaitForExit(5000);
    }

    /// <summary>Ends the game at once with SIGKILL, as a crash or a power cut would: nothing of it runs on.</summary>
    public void KillGame()
    {
        try
        {
            if (!game.HasExited) game.Kill();
            game.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    /// <summary>Starts the game again on the same display and settings folder; the output starts afresh.</summary>
    public void StartAgain()
    {
        KillGame();
        game.Dispose();
        lock (gate)
        {
            lines.Clear();
            errorLines.Clear();
        }
        windowId = null;
        game = NewGameProcess(Display, DataHome, environment, verbose ? new[] { "--verbose" } : Array.Empty<string>(), netns);
        StartGame();
    }

    void Add(List<string> into, string? line)
    {
        if (line == null) return;
        lock (gate)
        {
            into.Add(line);
            Monitor.PulseAll(gate);
        }
    }

    internal static string DotnetHost()
    {
        // the SDK tells test hosts which dotnet runs them
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        game.Dispose();
        Stop(xvfb);
        TryDelete(DataHome);
    }
}
