using System.Globalization;
using System.IO;

namespace TableFootball.Coordinator;

/// <summary>
/// Structured log lines: `2026-12-25T17:10:22.123Z info room.made code=K7QX9P source=…`. Lines
/// are buffered and written out by <see cref="Flush"/>, which the service's loop calls.
/// </summary>
public sealed class CoordinatorLog
{
    readonly TextWriter? to;
    readonly object gate = new();

    public CoordinatorLog(TextWriter? to, bool verbose)
    {
        this.to = to;
        Verbose = verbose;
    }

    /// <summary>A log that writes nothing (tests, benchmarks).</summary>
    public static CoordinatorLog Silent { get; } = new(null, false);

    /// <summary>Debug lines are written too.</summary>
    public bool Verbose { get; }

    public void Info(string name, string fields = "") => Write("info", name, fields);
    public void Warn(string name, string fields = "") => Write("warn", name, fields);
    public void Error(string name, string fields = "") => Write("error", name, fields);

    public void Debug(string name, string fields = "")
    {
        if (Verbose) Write("debug", name, fields);
    }

    void Write(string level, string name, string fields)
    {
        if (to == null) return;
        var stamp = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        lock (gate)
        {
            to.Write(stamp);
            to.Write(' ');
            to.Write(level);
            to.Write(' ');
            to.Write(name);
            if (fields.Length > 0)
            {
                to.Write(' ');
                to.Write(fields);
            }
            to.Write('\n');
        }
    }

    public void Flush()
    {
        if (to == null) return;
        lock (gate) to.Flush();
    }
}
