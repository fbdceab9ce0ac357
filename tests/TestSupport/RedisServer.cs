using System;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace TableFootball.Lab;

/// <summary>
/// A private redis-server for a test: on a free loopback port, in a folder of the test's, with
/// its append-only file written at every change (as a restart must find it). Shared by the
/// coordinator's, the lobby's and the lab's tests.
/// </summary>
public static class RedisServer
{
    /// <summary>redis-server on PATH, or null.</summary>
    public static string? Program { get; } = OnPath("redis-server");

    /// <summary>A free loopback TCP port.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Starts redis-server on 127.0.0.1:<paramref name="port"/> in <paramref name="dir"/> and waits (at most 10 s) until it answers a PING.</summary>
    public static Process Start(int port, string dir, params string[] more)
    {
        var start = new ProcessStartInfo(Program ?? throw new InvalidOperationException("redis-server is not on PATH"))
        {
            ArgumentList = { "--bind", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--dir", dir, "--appendonly", "yes", "--appendfsync", "always", "--save", "", "--daemonize", "no", "--logfile", Path.Combine(dir, "redis.log") },
            UseShellExecute = false,
        };
        foreach (var a in more) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                c.GetStream().Write("PING\r\n"u8);
                var answer = new byte[7];
                c.ReceiveTimeout = 1000;
                if (c.GetStream().Read(answer) > 0 && answer[0] == (byte)'+') return p;
            }
            catch (SocketException) { }
            catch (IOException) { }
            if (p.HasExited) break;
            Thread.Sleep(50);
        }
        Stop(p);
        throw new InvalidOperationException($"redis-server did not answer on 127.0.0.1:{port}");
    }

    /// <summary>Ends the server at once (as a crash would) and waits for it.</summary>
    public static void Stop(Process p)
    {
        try
        {
            p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { /* gone already */ }
        p.Dispose();
    }

    static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
