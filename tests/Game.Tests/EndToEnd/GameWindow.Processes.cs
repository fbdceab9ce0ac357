/*
 * Runs the command-line tools that drive and photograph the game's window, and ends the processes
 * a test started. Run points a tool at this instance's own display and hands back its exit code
 * and output; a non-zero code is left to the caller, which Xdotool turns into an exception.
 * Describe reads the output lists under the same gate that the game's output handlers take to fill
 * them. Stop and TryDelete do the teardown, both after a test and after a failed launch.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;

namespace TableFootball.Tests.EndToEnd;
/// <summary>The helper processes: running tools, describing the game for a failure, ending processes.</summary>
public sealed partial class GameWindow
{
    // ------------------------------------------------------------------ processes

    /// <summary>The tail of the game's output, for assertion messages.</summary>
    public string Describe(int tail = 25)
    {
        // Copies are taken under the lock, so the formatting below does not hold up the output
        // handlers.
        string[] outLines, errLines;
        lock (gate)
        {
            outLines = lines.ToArray();
            errLines = errorLines.ToArray();
        }
        // A short list is taken whole: with n = 25, 10 lines start at index 0 and 60 lines at 35.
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
        // Both streams are read while the tool runs; if one were left unread and its pipe filled,
        // the tool would block and the wait below would time out.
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
                // The signal's result goes unchecked, because a process that outlives it, or a
                // system where it is not sent, reaches Kill after 3 seconds.
                if (OperatingSystem.IsLinux()) SendSignal(p.Id, SigTerm);
                if (!p.WaitForExit(3000)) p.Kill(entireProcessTree: true);
                p.WaitForExit(3000);
            }
        }
        catch (InvalidOperationException)
        {
            // never started or already reaped
        }
        // Reached on the already-gone path too, so the caller must not use the process object
        // after Stop.
        p.Dispose();
    }

    /// <summary>
    /// Deleting is best effort: Launch calls this just before it rethrows, and an exception from
    /// here would replace the one that explains the failed start.
    /// </summary>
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
}
