using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Threading;

namespace TableFootball.Lab;

/// <summary>
/// A program running inside one of the lab's machines, its standard output and error kept line
/// by line. Every wait on it is bounded.
/// </summary>
public sealed class LabProcess : IDisposable
{
    readonly Process process;
    readonly List<string> lines = new();
    readonly List<string> errorLines = new();
    readonly object gate = new();
    bool outputEnded, disposed;

    LabProcess(Process process, LabHost host, string file)
    {
        this.process = process;
        Host = host;
        File = file;
    }

    public LabHost Host { get; }
    public string File { get; }
    public int Id => process.Id;

    /// <summary>True once it has ended; after <see cref="Dispose"/> it always has.</summary>
    public bool HasExited => disposed || process.HasExited;

    /// <summary>The exit status; only once it has ended by itself, before <see cref="Dispose"/>.</summary>
    public int ExitCode => process.ExitCode;

    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public IReadOnlyList<string> ErrorLines
    {
        get { lock (gate) return errorLines.ToArray(); }
    }

    public string Output
    {
        get { lock (gate) return string.Join('\n', lines); }
    }

    internal static LabProcess Start(string ip, LabHost host, string file, IEnumerable<string> args,
        IReadOnlyDictionary<string, string>? environment, string? workingDirectory)
    {
        var psi = new ProcessStartInfo(ip)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        // ip netns exec runs the program itself in the namespace (it execs, so the id is the program's)
        foreach (var a in new[] { "netns", "exec", host.Namespace, file }.Concat(args)) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        // nothing under test asks a real network for hosts
        psi.Environment["TABLE_FOOTBALL_DISCOVERY"] = "127.0.0.1";
        var p = new Process { StartInfo = psi };
        var lp = new LabProcess(p, host, file);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null) lp.Add(lp.lines, e.Data);
            else lock (lp.gate) { lp.outputEnded = true; Monitor.PulseAll(lp.gate); }
        };
        p.ErrorDataReceived += (_, e) => lp.Add(lp.errorLines, e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return lp;
    }

    void Add(List<string> to, string? line)
    {
        if (line == null) return;
        lock (gate)
        {
            to.Add(line);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Writes a line to the program's standard input.</summary>
    public void WriteLine(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    /// <summary>True once the program has ended and its output is all read, false if it still runs after <paramref name="timeout"/>.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return false;
        process.WaitForExit(); // the rest of the output
        return true;
    }

    /// <summary>The first line of standard output that matches, waiting at most <paramref name="timeout"/> for it; null if none came.</summary>
    public string? WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        lock (gate)
        {
            int seen = 0;
            while (true)
            {
                for (; seen < lines.Count; seen++)
                    if (match(lines[seen])) return lines[seen];
                var left = timeout - clock.Elapsed;
                if (outputEnded || left <= TimeSpan.Zero) return null;
                Monitor.Wait(gate, left);
            }
        }
    }

    /// <summary>Ends the program and whatever it started, at once.</summary>
    public void Kill()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // never started or already reaped
        }
    }

    /// <summary>The tail of both outputs and the state, for assertion messages.</summary>
    public string Describe(int tail = 25)
    {
        string[] o, e;
        lock (gate)
        {
            o = lines.TakeLast(tail).ToArray();
            e = errorLines.TakeLast(tail).ToArray();
        }
        string state = process.HasExited ? $"exited with {process.ExitCode}" : "running";
        return $"{File} on {Host.Name}: {state}\n--- stdout\n{string.Join('\n', o)}\n--- stderr\n{string.Join('\n', e)}";
    }

    public void Dispose()
    {
        if (disposed) return;
        Kill();
        disposed = true;
        process.Dispose();
    }
}
