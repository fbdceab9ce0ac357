using System;
using System.Diagnostics;
using System.IO;
using TableFootball.Coordinator.State;
using TableFootball.Lab;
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
        return RedisServer.Program == null ? $"Needs {Variable} set, or redis-server on PATH, to test the shared store." : null;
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

    static string StartOwn()
    {
        ownDir = Directory.CreateTempSubdirectory("tf-redis-").FullName;
        int port = RedisServer.FreePort();
        own = RedisServer.Start(port, ownDir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            RedisServer.Stop(own);
            try { Directory.Delete(ownDir, true); } catch (IOException) { }
        };
        return $"127.0.0.1:{port}";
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
