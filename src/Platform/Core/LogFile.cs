using System.IO;
using System.Text;

namespace TableFootball.Platform;

/// <summary>
/// The game's log in its data folder: every line of this run in NAME.log, the previous run's
/// kept as NAME.prev.log. Each line of the file starts with its local time and level
/// ("2026-06-01 12:00:00.000 DEBUG …"); the console gets the lines as they are. A file stops
/// growing at its cap, saying so in its last line. The console gets warnings and errors, and
/// everything else too when the game is verbose.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>How large one run's log may grow.</summary>
    public const long DefaultCap = 4L * 1024 * 1024;

    readonly object gate = new();
    readonly TextWriter console;
    readonly TextWriter consoleErrors;
    readonly long cap;
    StreamWriter? file;
    long written;
    bool disposed;

    LogFile(string path, string previousPath, bool verbose, long cap, TextWriter console, TextWriter consoleErrors)
    {
        FilePath = path;
        PreviousPath = previousPath;
        Verbose = verbose;
        this.cap = cap;
        this.console = console;
        this.consoleErrors = consoleErrors;
    }

    public string FilePath { get; }
    public string PreviousPath { get; }
    public bool Verbose { get; }

    /// <summary>
    /// Starts this run's log in <paramref name="folder"/>, moving the last run's aside. A folder that
    /// cannot be written leaves the log on the console alone, with a warning there.
    /// </summary>
    public static LogFile Open(string folder, string name, bool verbose, long cap = DefaultCap,
        TextWriter? console = null, TextWriter? consoleErrors = null) =>
        Open(folder, name, verbose, cap, console, consoleErrors, null);

    /// <summary>As above, the file opened through <paramref name="create"/> when given (tests hand in a failing one).</summary>
    internal static LogFile Open(string folder, string name, bool verbose, long cap,
        TextWriter? console, TextWriter? consoleErrors, Func<string, Stream>? create)
    {
        var log = new LogFile(Path.Combine(folder, name + ".log"), Path.Combine(folder, name + ".prev.log"), verbose,
            Math.Max(256, cap), console ?? Console.Out, consoleErrors ?? Console.Error);
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(log.FilePath)) File.Move(log.FilePath, log.PreviousPath, overwrite: true);
            var stream = create?.Invoke(log.FilePath) ?? new FileStream(log.FilePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            log.file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.consoleErrors.WriteLine($"Warning: the log cannot be written to {log.FilePath} ({e.Message}); it goes to the console only.");
        }
        return log;
    }

    /// <summary>A plain line: the file, and the console when verbose.</summary>
    public void Info(string line) => Write(line, Verbose ? console : null, "DEBUG");

    /// <summary>A warning or an error: the file and the console's error stream.</summary>
    public void Problem(string line) => Write(line, consoleErrors, line.StartsWith("Error", StringComparison.Ordinal) ? "ERROR" : "WARN");

    /// <summary>A native library's own line: the file, and the console when verbose and <paramref name="important"/>.</summary>
    public void Native(string line, bool important) => Write(line, Verbose && important ? consoleErrors : null, important ? "WARN" : "INFO");

    void Write(string line, TextWriter? echo, string level)
    {
        lock (gate)
        {
            echo?.WriteLine(line);
            if (file == null) return;
            line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level,-5} {line}";
            long size = Encoding.UTF8.GetByteCount(line) + 1;
            try
            {
                if (written + size > cap)
                {
                    file.WriteLine($"(the log stops here: it reached its cap of {cap} bytes)");
                    Close();
                    return;
                }
                file.WriteLine(line);
                written += size;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // a full disk: the file is given up, once, and the console still has the problems
                Close();
                consoleErrors.WriteLine($"Warning: the log cannot be written to {FilePath} any more ({e.Message}); it goes to the console only.");
            }
        }
    }

    /// <summary>Lets go of the file; a writer that cannot flush its last bytes is dropped all the same.</summary>
    void Close()
    {
        var f = file;
        file = null;
        try { f?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            Close();
        }
    }
}
