using System.Collections.Concurrent;
using System.Threading;

namespace TableFootball.Coordinator;

/// <summary>
/// Brings every continuation of the service's awaits back to its loop thread, so its state is
/// only ever touched there, whichever thread a store completes on.
/// </summary>
sealed class LoopContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> work = new();

    public override void Post(SendOrPostCallback d, object? state) => work.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted; false when there was nothing.</summary>
    public bool Drain()
    {
        bool any = false;
        while (work.TryDequeue(out var w))
        {
            any = true;
            w.Callback(w.State);
        }
        return any;
    }
}
