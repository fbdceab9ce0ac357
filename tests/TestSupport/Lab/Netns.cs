using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;

namespace TableFootball.Lab;

/// <summary>
/// The few system calls and tools the lab is built with: <c>ip</c> and <c>nft</c> run as
/// processes, and a thread of this process moved into a network namespace, so that the sockets it
/// opens there belong to that namespace for good (a socket keeps the namespace it was made in,
/// whichever thread uses it afterwards).
/// </summary>
public static class Netns
{
    /// <summary>Where <c>ip netns add</c> keeps the namespaces' names.</summary>
    public const string Directory = "/run/netns";

    const int CloneNewNet = 0x40000000;
    const int ReadOnlyCloseOnExec = 0x80000; // O_RDONLY | O_CLOEXEC

    [DllImport("libc", EntryPoint = "setns", SetLastError = true)]
    static extern int SetNs(int fd, int nsType);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "geteuid")]
    static extern uint GetEffectiveUserId();

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SendSignal(int pid, int signal);

    public static bool IsRoot => OperatingSystem.IsLinux() && GetEffectiveUserId() == 0;

    /// <summary>
    /// Runs <paramref name="work"/> on a new thread that lives in the named namespace, and returns
    /// its result (or throws what it threw). Sockets and listeners it opens stay in that namespace.
    /// Threads started from it live there too, the thread pool's included (the runtime may add a
    /// worker on the thread that queues work): keep the work to opening things.
    /// </summary>
    public static T Inside<T>(string name, Func<T> work)
    {
        T result = default!;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try
            {
                Enter(name);
                result = work();
            }
            catch (Exception e)
            {
                error = e;
            }
        })
        { IsBackground = true, Name = "in " + name };
        thread.Start();
        // the thread only opens things: a bound wait, so that a stuck call shows as a failure
        if (!thread.Join(TimeSpan.FromSeconds(30)))
            throw new TimeoutException($"Work inside namespace {name} took longer than 30 s.");
        if (error != null) throw new InvalidOperationException($"Work inside namespace {name} failed: {error.Message}", error);
        return result;
    }

    /// <summary>Moves the calling thread into the named namespace; only for threads made for it.</summary>
    static void Enter(string name)
    {
        int fd = Open(Path.Combine(Directory, name), ReadOnlyCloseOnExec);
        if (fd < 0) throw new IOException($"Cannot open namespace {name}: errno {Marshal.GetLastPInvokeError()}.");
        try
        {
            if (SetNs(fd, CloneNewNet) != 0)
                throw new IOException($"Cannot enter namespace {name}: errno {Marshal.GetLastPInvokeError()}.");
        }
        finally
        {
            Close(fd);
        }
    }

    /// <summary>The identity of the namespace a process is in ("net:[4026532…]"), or null once it is gone.</summary>
    public static string? OfProcess(int pid)
    {
        try
        {
            return new FileInfo($"/proc/{pid}/ns/net").LinkTarget;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The identity of the named namespace, as <see cref="OfProcess"/> gives it.</summary>
    public static string Identity(string name) =>
        Inside(name, () => new FileInfo("/proc/thread-self/ns/net").LinkTarget ?? throw new IOException("No namespace link."));

    /// <summary>Every process whose network namespace is one of <paramref name="identities"/>.</summary>
    public static List<int> ProcessesIn(IReadOnlySet<string> identities)
    {
        var found = new List<int>();
        foreach (var dir in System.IO.Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            if (OfProcess(pid) is string id && identities.Contains(id)) found.Add(pid);
        }
        return found;
    }

    public static void Kill(int pid) => SendSignal(pid, 9);

    public static void Terminate(int pid) => SendSignal(pid, 15);

    public static bool ProcessAlive(int pid) => System.IO.Directory.Exists($"/proc/{pid}");

    /// <summary>The named tool's full path: on PATH, else in the system folders root's PATH has.</summary>
    public static string? FindTool(string tool)
    {
        var dirs = new List<string>();
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (!string.IsNullOrEmpty(path)) dirs.AddRange(path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries));
        dirs.AddRange(new[] { "/usr/sbin", "/sbin", "/usr/bin", "/bin" });
        foreach (var dir in dirs)
        {
            string candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Runs a tool to its end with <paramref name="input"/> on its standard input; throws with the
    /// tool's own words when it fails or overruns.
    /// </summary>
    public static string Run(string tool, IEnumerable<string> args, string? input = null, int timeoutMs = 10_000)
    {
        var psi = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start.");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (input != null) p.StandardInput.Write(input);
        p.StandardInput.Close();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Describe(tool, psi)} took longer than {timeoutMs} ms.");
        }
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Describe(tool, psi)} failed ({p.ExitCode}): {error.Result.Trim()}{(input != null ? "\n--- input\n" + input : "")}");
        return output.Result;
    }

    static string Describe(string tool, ProcessStartInfo psi) => $"{Path.GetFileName(tool)} {string.Join(' ', psi.ArgumentList)}";
}
