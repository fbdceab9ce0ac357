using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Threading.Tasks;

namespace TableFootball.Lab;

/// <summary>
/// An Xvfb display for windows that run inside the lab's homes. The server runs in the machine's
/// own namespace and takes the first free display number itself. A program in a network namespace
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

    /// <summary>Starts a server (1024 × 768, no TCP) and waits at most <paramref name="timeout"/> until it answers on its socket file.</summary>
    public static LabDisplay Start(TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(Netns.FindTool("Xvfb") ?? "Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // -displayfd: the server picks a free number and writes it on our side of its output
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1024x768x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start.");
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        var clock = Stopwatch.StartNew();
        try
        {
            if (!line.Wait(timeout) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
                throw new TimeoutException($"Xvfb gave no display number within {timeout.TotalSeconds} s.");
            var socket = $"/tmp/.X11-unix/X{number}";
            while (!File.Exists(socket))
            {
                if (clock.Elapsed > timeout || p.HasExited) throw new TimeoutException($"Xvfb made no {socket} within {timeout.TotalSeconds} s.");
                Task.Delay(20).Wait();
            }
            return new LabDisplay(p, number);
        }
        catch
        {
            Stop(p);
            throw;
        }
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
