using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Threading;
using Raylib_cs;
using TableFootball.Platform;

namespace TableFootball.Tests.EndToEnd;

/// <summary>
/// The built game running in a real window on a private Xvfb display, driven with xdotool and
/// photographed with ImageMagick's import. Every instance has its own display and its own
/// settings folder, and takes both down again when disposed.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const string WindowTitle = "Table Football";
    public const int LogicalWidth = 800;
    public const int LogicalHeight = 480;

    static readonly string[] Tools = { "Xvfb", "xdotool", "import" };

    readonly Process xvfb;
    readonly Process game;
    readonly List<string> lines = new();
    readonly List<string> errorLines = new();
    readonly object gate = new();
    string? windowId;
    bool disposed;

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

    /// <summary>Starts a display and the game on it, with the given saved settings (none: a first run).</summary>
    public static GameWindow Launch(IDictionary<string, int>? prefs = null)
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
            var psi = new ProcessStartInfo(DotnetHost())
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            psi.ArgumentList.Add(GameAssembly);
            psi.Environment["DISPLAY"] = ":" + display;
            psi.Environment["XDG_DATA_HOME"] = dataHome;
            game = new Process { StartInfo = psi, EnableRaisingEvents = true };
            var window = new GameWindow(xvfb, display, dataHome, game);
            game.OutputDataReceived += (_, e) => window.Add(window.lines, e.Data);
            game.ErrorDataReceived += (_, e) => window.Add(window.errorLines, e.Data);
            game.Start();
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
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

    void Add(List<string> into, string? line)
    {
        if (line == null) return;
        lock (gate)
        {
            into.Add(line);
            Monitor.PulseAll(gate);
        }
    }

    static string DotnetHost()
    {
        // the SDK tells test hosts which dotnet runs them
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    static (Process xvfb, int display) StartDisplay()
    {
        for (int n = 90; n <= 120; n++)
        {
            if (DisplayInUse(n)) continue;
            var psi = new ProcessStartInfo("Xvfb")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { ":" + n, "-screen", "0", "1024x768x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start.");
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (WaitForServer(p, n, TimeSpan.FromSeconds(10))) return (p, n);
            Stop(p);
        }
        throw new InvalidOperationException("No free X display between :90 and :120 for Xvfb.");
    }

    static bool DisplayInUse(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return false;
        // Xvfb clears a lock left by a server that died; one held by a live process is taken
        return ReadLockPid(lockFile) is int pid && ProcessAlive(pid);
    }

    static int? ReadLockPid(string lockFile)
    {
        try
        {
            return int.TryParse(File.ReadAllText(lockFile).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return -1; // someone else's server
        }
    }

    static bool ProcessAlive(int pid)
    {
        if (pid <= 0) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>True once our server holds the display's lock and listens on its socket.</summary>
    static bool WaitForServer(Process p, int n, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (p.HasExited) return false;
            if (ReadLockPid($"/tmp/.X{n}-lock") == p.Id && File.Exists($"/tmp/.X11-unix/X{n}")) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    // ------------------------------------------------------------------ waiting

    /// <summary>Waits until a line of standard output contains the text; false on timeout or if the game ended.</summary>
    public bool WaitForLine(string contains, TimeSpan timeout) => FindLine(contains, timeout) != null;

    /// <summary>The first line of standard output that contains the text, waiting for it up to the timeout.</summary>
    public string? FindLine(string contains, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        int seen = 0;
        while (true)
        {
            bool exited = game.HasExited;
            if (exited) game.WaitForExit(); // the last lines may still be on their way through the pipe
            lock (gate)
            {
                for (; seen < lines.Count; seen++)
                    if (lines[seen].Contains(contains, StringComparison.Ordinal)) return lines[seen];
                var left = timeout - sw.Elapsed;
                if (exited || left <= TimeSpan.Zero) return null;
                Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>Waits for the game's window to be mapped and returns its X window id.</summary>
    public string WaitForWindow(TimeSpan? timeout = null)
    {
        if (windowId != null) return windowId;
        var limit = timeout ?? TimeSpan.FromSeconds(30);
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var (code, output, _) = Run("xdotool", TimeSpan.FromSeconds(10), "search", "--onlyvisible", "--name", WindowTitle);
            if (code == 0)
            {
                string first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
                return windowId = first;
            }
            if (game.HasExited)
                throw new InvalidOperationException("The game exited before it opened a window.\n" + Describe());
            if (sw.Elapsed > limit)
                throw new TimeoutException($"No window named \"{WindowTitle}\" after {limit.TotalSeconds} s.\n" + Describe());
            Thread.Sleep(100);
        }
    }

    /// <summary>The window's place on the screen and its size, in pixels.</summary>
    public (int x, int y, int width, int height) WindowGeometry()
    {
        string id = WaitForWindow();
        var output = Xdotool("getwindowgeometry", "--shell", id);
        var values = new Dictionary<string, int>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = line.IndexOf('=');
            if (eq > 0 && int.TryParse(line.AsSpan(eq + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                values[line[..eq]] = v;
        }
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    // ------------------------------------------------------------------ input

    /// <summary>
    /// A logical point of the game's screen (800 × 480, origin at the bottom left) as a pixel of the
    /// window, through the same letterbox the game draws with.
    /// </summary>
    public (int x, int y) ToWindowPixel(float logicalX, float logicalY) => ToWindowPixel(CurrentLetterbox(), logicalX, logicalY);

    Letterbox CurrentLetterbox()
    {
        var (_, _, w, h) = WindowGeometry();
        return Letterbox.Fit(w, h, LogicalWidth, LogicalHeight);
    }

    static (int x, int y) ToWindowPixel(Letterbox box, float logicalX, float logicalY)
    {
        var p = box.LogicalToWindow(new Vector2(logicalX, logicalY));
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    /// <summary>
    /// Clicks the left button at a logical point. The button is held for a few frames even on a
    /// loaded machine: raylib sees only the button's state at each poll, so a press and release
    /// inside one frame would be lost.
    /// </summary>
    public void Click(float logicalX, float logicalY)
    {
        var (x, y) = ToWindowPixel(logicalX, logicalY);
        Xdotool("mousemove", "--window", WaitForWindow(), Str(x), Str(y),
            "sleep", "0.08", "mousedown", "1", "sleep", "0.2", "mouseup", "1");
    }

    /// <summary>Presses at one logical point, moves through the given number of steps and lets go at the other.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12)
    {
        steps = Math.Max(1, steps);
        string id = WaitForWindow();
        var box = CurrentLetterbox(); // one look at the window's size serves every step
        var (x0, y0) = ToWindowPixel(box, from.X, from.Y);
        var args = new List<string> { "mousemove", "--window", id, Str(x0), Str(y0), "sleep", "0.08", "mousedown", "1", "sleep", "0.15" };
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / steps);
            var (x, y) = ToWindowPixel(box, p.X, p.Y);
            args.AddRange(new[] { "mousemove", "--window", id, Str(x), Str(y), "sleep", "0.03" });
        }
        args.AddRange(new[] { "sleep", "0.15", "mouseup", "1" });
        Xdotool(args.ToArray());
    }

    /// <summary>Taps a key by its X keysym name: "Escape", "Return", "space", "a", "F11", …</summary>
    public void Key(string xdotoolKeyName) => Xdotool("key", "--window", WaitForWindow(), xdotoolKeyName);

    /// <summary>Resizes the game's window, as a player dragging its border would.</summary>
    public void Resize(int width, int height)
    {
        Xdotool("windowsize", WaitForWindow(), Str(width), Str(height));
        Thread.Sleep(300);
    }

    // ------------------------------------------------------------------ pictures

    /// <summary>
    /// Photographs the whole screen into <paramref name="savePath"/> (PNG) and returns the part of it
    /// that the game's window covers: what the player sees, row 0 at the top.
    /// </summary>
    public PixelImage Screenshot(string savePath)
    {
        var (wx, wy, ww, wh) = WindowGeometry();
        string? dir = Path.GetDirectoryName(Path.GetFullPath(savePath));
        if (dir != null) Directory.CreateDirectory(dir);
        var (code, _, err) = Run("import", TimeSpan.FromSeconds(20), "-display", ":" + Display, "-window", "root", savePath);
        if (code != 0) throw new InvalidOperationException($"import failed ({code}): {err}");
        return LoadPicture(savePath, wx, wy, ww, wh);
    }

    /// <summary>Reads a picture file as RGBA, cropped to the given rectangle (clamped to the picture).</summary>
    public static PixelImage LoadPicture(string path, int x = 0, int y = 0, int width = int.MaxValue, int height = int.MaxValue)
    {
        var img = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(img)) throw new InvalidDataException($"Cannot read the picture {path}.");
        try
        {
            return RaylibPixels.ToPixelImage(ref img, x, y, width, height);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>The colour under a logical point (origin bottom left) of a window-sized screenshot.</summary>
    public static Color32 ColorAt(PixelImage windowShot, float logicalX, float logicalY)
    {
        var box = Letterbox.Fit(windowShot.Width, windowShot.Height, LogicalWidth, LogicalHeight);
        var p = box.LogicalToWindow(new Vector2(logicalX, logicalY));
        int x = Math.Clamp((int)p.X, 0, windowShot.Width - 1), y = Math.Clamp((int)p.Y, 0, windowShot.Height - 1);
        return windowShot[x, y];
    }

    /// <summary>The green of the pitch, the one-player card and the start button, as a screenshot shows it.</summary>
    public static bool Greenish(Color32 c) => c.g > c.r + 40 && c.g > c.b + 20;

    /// <summary>True for a picture with next to nothing on it: fewer than 8 distinct colours on a 24 × 16 grid.</summary>
    public static bool LooksBlank(PixelImage img)
    {
        var colours = new HashSet<Color32>();
        for (int gy = 0; gy < 16; gy++)
            for (int gx = 0; gx < 24; gx++)
            {
                int x = (int)((gx + 0.5f) * img.Width / 24f), y = (int)((gy + 0.5f) * img.Height / 16f);
                var c = img[x, y];
                colours.Add(c with { a = 255 });
            }
        return colours.Count < 8;
    }

    // ------------------------------------------------------------------ processes

    /// <summary>The tail of the game's output, for assertion messages.</summary>
    public string Describe(int tail = 25)
    {
        string[] outLines, errLines;
        lock (gate)
        {
            outLines = lines.ToArray();
            errLines = errorLines.ToArray();
        }
        static IEnumerable<string> Tail(string[] a, int n) => a[Math.Max(0, a.Length - n)..];
        string state = game.HasExited ? $"exited with {game.ExitCode}" : "running";
        return $"game {state}; display :{Display}\n--- stdout\n{string.Join('\n', Tail(outLines, tail))}\n--- stderr\n{string.Join('\n', Tail(errLines, tail))}";
    }

    string Xdotool(params string[] args)
    {
        var (code, output, err) = Run("xdotool", TimeSpan.FromSeconds(30), args);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {err}");
        return output;
    }

    (int code, string output, string error) Run(string tool, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = ":" + Display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start.");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)timeout.TotalMilliseconds))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} {string.Join(' ', args)} took longer than {timeout.TotalSeconds} s.");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result, error.Result);
    }

    static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);

    static string? FindOnPath(string tool)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SendSignal(int pid, int signal);

    const int SigTerm = 15;

    /// <summary>Ends a process politely (so Xvfb removes its lock and socket), then for certain.</summary>
    static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                if (OperatingSystem.IsLinux()) SendSignal(p.Id, SigTerm);
                if (!p.WaitForExit(3000)) p.Kill(entireProcessTree: true);
                p.WaitForExit(3000);
            }
        }
        catch (InvalidOperationException)
        {
            // never started or already reaped
        }
        p.Dispose();
    }

    static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
            // a file still held open; the temp folder is cleaned up eventually
        }
        catch (UnauthorizedAccessException)
        {
        }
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
