using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;

namespace TableFootball.Lab;

/// <summary>
/// An Xvfb display for windows that run inside the lab's homes. The server runs in the machine's
/// own namespace. A program in a network namespace
/// reaches it through the socket file /tmp/.X11-unix/XN, which <c>ip netns exec</c> leaves in
/// view; the server's abstract socket (@/tmp/.X11-unix/XN, the one X clients try first) belongs to
/// the namespace the server runs in and cannot be seen from a home, so clients fall back to the file.
/// </summary>
public sealed class LabDisplay : IDisposable
{
    readonly Process xvfb;

    LabDisplay(Process xvfb, int number)
    {
        this.xvfb = xvfb;
        Number = number;
    }

    /// <summary>The display's number: ":N" for DISPLAY.</summary>
    public int Number { get; }

    public string Name => ":" + Number.ToString(CultureInfo.InvariantCulture);

    /// <summary>What a window's program needs in its environment for this display.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["DISPLAY"] = Name };

    /// <summary>Why no display can be started here, or null when one can.</summary>
    public static string? WhyUnavailable() =>
        Netns.FindTool("Xvfb") == null ? "Needs Xvfb on PATH for a window." : null;

    /// <summary>
    /// Starts a server (1024 × 768, no TCP) on a free display from :200 up, and waits at most
    /// <paramref name="timeout"/> until it takes connections.
    /// </summary>
    public static LabDisplay Start(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        int first = 200 + System.Random.Shared.Next(300);
        for (int i = 0; i < 20 && clock.Elapsed < timeout; i++)
        {
            int n = first + i;
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            if (TryStart(n, timeout - clock.Elapsed) is Process p) return new LabDisplay(p, n);
        }
        throw new TimeoutException($"No Xvfb display could be started from :{first} within {timeout.TotalSeconds} s.");
    }

    /// <summary>The server on that display once it takes connections, or null when it could not have it.</summary>
    static Process? TryStart(int n, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(Netns.FindTool("Xvfb") ?? "Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // -displayfd: the server writes the number on our side of its output once it is ready
        foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-displayfd", "1", "-screen", "0", "1024x768x24", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start.");
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(timeout) && line.Result?.Trim() == n.ToString(CultureInfo.InvariantCulture) && File.Exists($"/tmp/.X11-unix/X{n}"))
            return p;
        // another server has the number (or this one is stuck): the next number
        Stop(p);
        return null;
    }

    static void Stop(Process p)
    {
        try
        {
            // a polite end, so that the server removes its lock and socket file
            if (!p.HasExited)
            {
                Netns.Terminate(p.Id);
                if (!p.WaitForExit(3000)) p.Kill();
                p.WaitForExit(3000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }

    public void Dispose() => Stop(xvfb);
}
