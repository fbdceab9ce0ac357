using System;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using TableFootball.Coordinator.State;
using Xunit;

namespace TableFootball.Coordinator.Tests;

/// <summary>
/// The Redis the shared-store tests use: the one named by TABLE_FOOTBALL_TEST_REDIS (CI starts a
/// private one), else one this process starts from redis-server on PATH, on a free loopback port in
/// a temporary folder, stopped when the tests end. Each test takes a key prefix of its own, so tests
/// running at once (and other helpers' runs) never see each other's keys.
/// </summary>
static class TestRedis
{
    const string Variable = "TABLE_FOOTBALL_TEST_REDIS";
    static readonly object gate = new();
    static string? endPoint;
    static Process? own;
    static string? ownDir;

    /// <summary>Why the Redis tests cannot run here, or null when they can.</summary>
    public static string? Missing()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return null;
        return OnPath("redis-server") == null ? $"Needs {Variable} set, or redis-server on PATH, to test the shared store." : null;
    }

    /// <summary>HOST:PORT of a Redis that answers.</summary>
    public static string EndPoint
    {
        get
        {
            lock (gate)
            {
                endPoint ??= Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given ? given : StartOwn();
                return endPoint;
            }
        }
    }

    /// <summary>A prefix no other test uses.</summary>
    public static string Prefix() => $"test:{Guid.NewGuid():N}:";

    public static RedisStore Store(string prefix, TimeSpan? codeMemory = null, Action<string>? say = null) =>
        new(EndPoint, prefix, codeMemory, say);

    /// <summary>A free loopback TCP port (for a Redis of a test's own).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Starts redis-server on loopback in <paramref name="dir"/>, and waits (at most 10 s) until it answers.</summary>
    public static Process StartServer(int port, string dir)
    {
        var p = Process.Start(new ProcessStartInfo(OnPath("redis-server")!)
        {
            ArgumentList = { "--bind", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--dir", dir, "--appendonly", "yes", "--appendfsync", "always", "--save", "", "--daemonize", "no", "--logfile", Path.Combine(dir, "redis.log") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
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
        try { p.Kill(); } catch (InvalidOperationException) { }
        throw new InvalidOperationException($"redis-server did not answer on 127.0.0.1:{port}");
    }

    static string StartOwn()
    {
        ownDir = Directory.CreateTempSubdirectory("tf-redis-").FullName;
        int port = FreePort();
        own = StartServer(port, ownDir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { own.Kill(); own.WaitForExit(5000); } catch (InvalidOperationException) { }
            try { Directory.Delete(ownDir, true); } catch (IOException) { }
        };
        return $"127.0.0.1:{port}";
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

/// <summary>A test that needs Redis; skipped, saying why, where there is none.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (TestRedis.Missing() is { } why) Skip = why;
    }
}
