/*
 * Finds a display number that no live X server holds and starts an Xvfb server on it, for the game
 * to be launched against. StartDisplay walks the range given by DisplayRange, skips numbers whose
 * lock belongs to a live process and starts a server on the next; WaitForServer then decides
 * whether that server really got the number. One that did not is stopped and the walk goes on, so
 * test runs side by side can race for a number and still end on different displays. The caller
 * owns the returned process and ends it with Stop.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Threading;

namespace TableFootball.Tests.EndToEnd;
/// <summary>
/// A private Xvfb display for each window: the first free number, its lock and its socket. The
/// numbers tried are :90 to :120 unless TABLE_FOOTBALL_DISPLAYS names a range ("200-260").
/// </summary>
public sealed partial class GameWindow
{
    /// <summary>
    /// An unset, malformed or reversed setting falls back to 90 to 120 without an error: "200-260"
    /// gives (200, 260), but "260-200", "200" and "-5-10" (three parts once split) give the
    /// default.
    /// </summary>
    internal static (int first, int last) DisplayRange(string? setting)
    {
        var parts = (setting ?? "").Split('-', StringSplitOptions.TrimEntries);
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int first)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int last) && first <= last
            ? (first, last)
            : (90, 120);
    }

    static (Process xvfb, int display) StartDisplay()
    {
        var (first, last) = DisplayRange(Environment.GetEnvironmentVariable("TABLE_FOOTBALL_DISPLAYS"));
        for (int n = first; n <= last; n++)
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
            // Both pipes are drained and the text dropped, since a full pipe would block the
            // server.
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (WaitForServer(p, n, TimeSpan.FromSeconds(10))) return (p, n);
            Stop(p);
        }
        throw new InvalidOperationException($"No free X display between :{first} and :{last} for Xvfb.");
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
            // An empty or half-written lock gives null, so DisplayInUse calls the number free and
            // WaitForServer settles it.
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
        // The -1 that ReadLockPid returns for an unreadable lock counts as alive here, so that
        // number is skipped.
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
            // The lock must hold our own process id, because after a lost race it names the
            // winner.
            if (ReadLockPid($"/tmp/.X{n}-lock") == p.Id && File.Exists($"/tmp/.X11-unix/X{n}")) return true;
            Thread.Sleep(50);
        }
        return false;
    }
}
