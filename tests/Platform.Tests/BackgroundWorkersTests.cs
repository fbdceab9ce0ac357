/*
 * Checks that BackgroundWorkers.Run moves work to a low-priority worker and that
 * BackgroundWorkers.For, called inside such work, shares indexes among threads. The tests count
 * indexes, threads and per-thread states, then load the pool with competing loops and a throwing
 * one.
 */
using System;
using System.Collections.Concurrent;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Xunit;

namespace TableFootball.Platform.Tests;

public sealed class BackgroundWorkersTests
{
    [Fact]
    public async Task Work_runs_on_a_worker_below_the_normal_priority()
    {
        // The values are read inside the delegate, so they describe the worker and not the test's
        // thread.
        var (onWorker, nice, priority) = await BackgroundWorkers.Run(() =>
            (BackgroundWorkers.OnWorker, BackgroundWorkers.CurrentNice(), Thread.CurrentThread.Priority));
        Assert.True(onWorker);
        Assert.Equal(ThreadPriority.BelowNormal, priority);
        if (OperatingSystem.IsLinux()) Assert.Equal(BackgroundWorkers.Nice, nice);
        // the caller's own thread is left as it was
        if (OperatingSystem.IsLinux()) Assert.Equal(0, BackgroundWorkers.CurrentNice());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(200, 1)]
    [InlineData(200, 4)]
    [InlineData(3, 8)] // more threads allowed than there is work
    public async Task Every_index_runs_once_on_at_most_the_threads_allowed_each_with_its_own_state(int count, int parallelism)
    {
        var hits = new int[count];
        var threads = new ConcurrentDictionary<int, int>();
        var states = new ConcurrentBag<int[]>();
        await BackgroundWorkers.Run(() =>
        {
            BackgroundWorkers.For(count, parallelism,
                () => new int[1],
                (local, i) =>
                {
                    Interlocked.Increment(ref hits[i]);
                    threads.TryAdd(Environment.CurrentManagedThreadId, 0);
                    // A plain increment, unlike the interlocked one on the shared array: a state
                    // used by two threads at once could lose counts and spoil the sum below.
                    local[0]++;
                    // Keeps each index busy for a moment, so other threads get a chance to take
                    // some.
                    Thread.SpinWait(2000);
                },
                states.Add);
            return 0;
        });
        Assert.All(hits, h => Assert.Equal(1, h));
        // The smaller number is the limit: 3 indexes with 8 threads allowed may use at most 3.
        Assert.InRange(threads.Count, 1, Math.Min(count, parallelism));
        Assert.Equal(count, states.Sum(s => s[0])); // each state handed back once, after its last index
        Assert.InRange(states.Count, 1, Math.Min(count, parallelism));
    }

    [Fact]
    public async Task Many_searches_at_once_each_asking_for_every_worker_all_finish_and_an_exception_reaches_the_caller()
    {
        // Twelve loops ask for 16 threads each while themselves occupying workers, which would
        // hang if a loop had to wait for free ones.
        var searches = Enumerable.Range(0, 12).Select(k => BackgroundWorkers.Run(() =>
        {
            long sum = 0;
            BackgroundWorkers.For(50, 16, () => 0, (_, i) => Interlocked.Add(ref sum, i), _ => { });
            return sum;
        })).ToArray();
        var sums = await Task.WhenAll(searches).WaitAsync(TimeSpan.FromSeconds(30)); // a time-out: searches waited on each other for good
        // The indexes 0 to 49 add up to 1225.
        Assert.All(sums, s => Assert.Equal(50 * 49 / 2, s));

        var failing = BackgroundWorkers.Run(() =>
        {
            BackgroundWorkers.For(40, 4, () => 0, (_, i) => { if (i == 17) throw new InvalidOperationException("index 17"); }, _ => { });
            return 0;
        });
        // ThrowsAsync accepts only this exact type, so an AggregateException around it would fail.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
        Assert.Equal("index 17", e.Message);
    }
}
