using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using System.Threading;
using System.Threading.Tasks;

namespace TableFootball.Platform;

/// <summary>
/// Threads for long work beside the frame (a computer's search), below the frame's priority: on
/// Linux each lowers its own scheduling weight (nice +10), elsewhere it runs at
/// <see cref="ThreadPriority.BelowNormal"/>. When the machine is busy the frame's thread is served
/// first. The threads are made as they are first needed and live for the process.
/// </summary>
public static partial class BackgroundWorkers
{
    /// <summary>The nice value a worker takes on Linux (0 is normal, 19 the lowest).</summary>
    public const int Nice = 10;

    static readonly BlockingCollection<Share> queue = new();
    static readonly object gate = new();
    [ProcessWide] static int started;

    /// <summary>Worker threads made so far.</summary>
    public static int ThreadCount => Volatile.Read(ref started);

    /// <summary>Whether the calling thread is one of the workers.</summary>
    public static bool OnWorker => onWorker;

    [ThreadStatic] static bool onWorker;

    /// <summary>Runs <paramref name="work"/> on a worker thread; the caller never waits for it.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        StartCompleter(); // the first ask comes from the game's own threads, of normal priority
        Grow(1);
        queue.Add(new Share(new Single<T>(work, done)));
        return done.Task;
    }

    /// <summary>
    /// Runs <paramref name="body"/> for every index below <paramref name="count"/> on at most
    /// <paramref name="parallelism"/> threads, the caller's among them, and returns once all are done.
    /// Each thread that takes part makes its own state with <paramref name="begin"/> before its first
    /// index and hands it to <paramref name="end"/> after its last. The first exception is thrown here.
    /// </summary>
    public static void For<TLocal>(int count, int parallelism, Func<TLocal> begin, Action<TLocal, int> body, Action<TLocal> end)
    {
        if (count <= 0) return;
        int helpers = Math.Clamp(parallelism, 1, count) - 1;
        var job = new Range<TLocal>(count, begin, body, end, helpers + 1);
        var shares = new Share[helpers];
        Grow(helpers);
        for (int i = 0; i < helpers; i++) queue.Add(shares[i] = new Share(job));
        job.Work();
        // shares no worker has taken yet are not waited for: the caller has done their part
        foreach (var share in shares)
            if (share.TryCancel()) job.Done.Signal();
        job.Done.Signal();
        job.Done.Wait();
        job.Done.Dispose();
        if (job.Error is { } error) ExceptionDispatchInfo.Throw(error);
    }

    static void Grow(int wanted)
    {
        // one more than any job asks for, so a job started from a worker finds helpers free
        wanted++;
        if (Volatile.Read(ref started) >= wanted) return;
        lock (gate)
        {
            while (started < wanted)
            {
                var thread = new Thread(Loop)
                {
                    IsBackground = true,
                    Name = "Background worker " + started,
                    Priority = ThreadPriority.BelowNormal,
                };
                thread.Start();
                started++;
            }
        }
    }

    static void Loop()
    {
        onWorker = true;
        LowerThisThread();
        foreach (var share in queue.GetConsumingEnumerable())
            if (share.TryStart()) share.Job.Run();
    }

    /// <summary>On Linux, where a thread's priority is its own nice value, lowers the calling thread's.</summary>
    static void LowerThisThread()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetPriority(0 /* PRIO_PROCESS: for Linux, one thread */, GetThreadId(), Nice);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // a libc without these: the thread keeps the normal weight
        }
    }

    /// <summary>The nice value of the calling thread on Linux (null elsewhere).</summary>
    public static int? CurrentNice()
    {
        if (!OperatingSystem.IsLinux()) return null;
        Marshal.SetLastPInvokeError(0);
        int nice = GetPriority(0, GetThreadId());
        return nice == -1 && Marshal.GetLastPInvokeError() != 0 ? null : nice;
    }

    [LibraryImport("libc.so.6", EntryPoint = "setpriority", SetLastError = true)]
    private static partial int SetPriority(int which, int who, int prio);

    [LibraryImport("libc.so.6", EntryPoint = "getpriority", SetLastError = true)]
    private static partial int GetPriority(int which, int who);

    [LibraryImport("libc.so.6", EntryPoint = "gettid")]
    private static partial int GetThreadId();

    // ------------------------------------------------------------------ jobs

    abstract class Job
    {
        public abstract void Run();
    }

    /// <summary>One worker's part in a job, taken at most once: by a worker, or called off by the job's owner.</summary>
    sealed class Share(Job job)
    {
        const int Waiting = 0, Started = 1, Cancelled = 2;
        int state;

        public Job Job { get; } = job;

        public bool TryStart() => Interlocked.CompareExchange(ref state, Started, Waiting) == Waiting;

        public bool TryCancel() => Interlocked.CompareExchange(ref state, Cancelled, Waiting) == Waiting;
    }

    sealed class Single<T>(Func<T> work, TaskCompletionSource<T> done) : Job
    {
        public override void Run()
        {
            T result;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                Complete(() => done.SetException(e));
                return;
            }
            Complete(() => done.SetResult(result));
        }
    }

    // A thread made by a worker inherits the worker's nice value, and completing a task can make the
    // thread pool start a thread for its continuations: tasks are completed on a thread of normal
    // priority, so no pool thread ever starts lowered.
    static readonly BlockingCollection<Action> completions = new();
    [ProcessWide] static Thread? completer;

    static void Complete(Action complete) => completions.Add(complete);

    static void StartCompleter()
    {
        if (Volatile.Read(ref completer) != null) return;
        lock (gate)
        {
            if (completer != null) return;
            completer = new Thread(() =>
            {
                foreach (var complete in completions.GetConsumingEnumerable()) complete();
            })
            { IsBackground = true, Name = "Background work completions" };
            completer.Start();
        }
    }

    sealed class Range<TLocal>(int count, Func<TLocal> begin, Action<TLocal, int> body, Action<TLocal> end, int participants) : Job
    {
        readonly object errorGate = new();
        int next = -1;

        public CountdownEvent Done { get; } = new(participants);

        public Exception? Error { get; private set; }

        /// <summary>A worker's part: its indices, then its signal.</summary>
        public override void Run()
        {
            try
            {
                Work();
            }
            finally
            {
                Done.Signal();
            }
        }

        /// <summary>Takes indices until none are left.</summary>
        public void Work()
        {
            TLocal local = default!;
            bool begun = false;
            try
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < count)
                {
                    if (!begun)
                    {
                        local = begin();
                        begun = true;
                    }
                    body(local, i);
                }
            }
            catch (Exception e)
            {
                lock (errorGate) Error ??= e;
                Volatile.Write(ref next, count); // the others stop at their next index
            }
            finally
            {
                if (begun) end(local);
            }
        }
    }
}
