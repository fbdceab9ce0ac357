/*
 * Runs the coordinator DLL under the dotnet host and learns its ports from what it prints, since
 * each port is requested as 0. The constructor blocks until the line naming the metrics port has
 * been read, so a finished object has its ports filled in. A start that takes over 15 seconds
 * throws with the output so far. The output callbacks and the Output property share one list under
 * a lock, so a test can read it while the process runs. After Kill, the ports and output can still
 * be read; Dispose also releases the process handle.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Text.RegularExpressions;
using System.Threading;

namespace TableFootball.Coordinator.Tests;

/// <summary>
/// A coordinator instance as its own process, on loopback and ports of its own, over Redis, so that a
/// test can kill it for real. Its output is kept for the failure message.
/// </summary>
sealed partial class CoordinatorProcess : IDisposable
{
    readonly Process process;
    readonly List<string> lines = new();

    public CoordinatorProcess(string redis, string keys, string instance, params string[] more)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "TableFootball.Coordinator.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--bind", "127.0.0.1", "--port", "0", "--relay-port", "0", "--metrics-port", "0", "--probe-ms", "300",
                "--redis", redis, "--redis-keys", keys, "--instance", instance },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var m in more) start.ArgumentList.Add(m);
        Instance = instance;
        process = Process.Start(start)!;
        var ready = new ManualResetEventSlim();
        // The handlers run on other threads than the constructor, hence the event to wait on and
        // the lock around the list.
        process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of the stream, not an empty line.
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            // This line has to come before the started line: once ready is set, a Port still at 0
            // counts as a failed start.
            if (ListeningLine().Match(e.Data) is { Success: true } l) Port = int.Parse(l.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            if (MetricsField().Match(e.Data) is { Success: true } m)
            {
                RelayPort = int.Parse(RelayField().Match(e.Data).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                MetricsPort = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                ready.Set();
            }
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add("stderr: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(15)) || Port == 0)
        {
            // The caller gets no object to dispose when a constructor throws, so the child process
            // is ended here.
            Dispose();
            throw new InvalidOperationException($"coordinator {instance} did not start:\n{Output}");
        }
    }

    public string Instance { get; }
    public int Port { get; private set; }
    public int MetricsPort { get; private set; }
    public int RelayPort { get; private set; }
    public IPEndPoint EndPoint => new(IPAddress.Loopback, Port);
    public bool Exited => process.HasExited;

    public string Output
    {
        get { lock (lines) return string.Join('\n', lines); }
    }

    /// <summary>SIGKILL: no goodbye to its players, nothing cleaned up in Redis.</summary>
    public void Kill()
    {
        process.Kill();
        // Waits so that Exited reads true and the ports are let go before the test goes on, but
        // for five seconds at most.
        process.WaitForExit(5000);
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) Kill();
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    [GeneratedRegex(@"^Coordinator listening on 127\.0\.0\.1:(\d+)$")]
    private static partial Regex ListeningLine();

    [GeneratedRegex(@"coordinator\.started .*metrics=127\.0\.0\.1:(\d+)")]
    private static partial Regex MetricsField();

    [GeneratedRegex(@"relay_port=(\d+)")]
    private static partial Regex RelayField();
}
