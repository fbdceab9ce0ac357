/*
 * Runs coroutines on the frame clock. Start takes the first step at once and keeps the routine in
 * live only if it is still waiting. The two phase methods copy live into pass, step the routines
 * whose wait is over, then sweep out the finished ones. Step records what each routine waits for
 * next, and the phases read that to choose when to resume it.
 */
namespace TableFootball.Platform;

/// <summary>Steps routines in the engine's order: next-frame waits, then elapsed timed waits.</summary>
internal sealed class RoutineScheduler
{
    readonly List<Coroutine> live = new();
    readonly List<Coroutine> pass = new();
    readonly TimeState time;

    public RoutineScheduler(TimeState time) => this.time = time;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (!owner.gameObject.activeInHierarchy)
        {
            co.IsDone = true; // routines cannot run on an inactive object
            return co;
        }
        Step(co);
        if (!co.IsDone) live.Add(co); // most per-frame routines end in their first step
        return co;
    }

    public void StopAll(Component owner)
    {
        // Only marks routines as stopped; the list keeps its entries until the next Sweep, so this
        // can be called from a running step.
        foreach (var co in live)
            if (co.Owner == owner) co.Stop();
    }

    public void StopWhere(Func<Component, bool> ownerMatches)
    {
        foreach (var co in live)
            if (ownerMatches(co.Owner)) co.Stop();
    }

    /// <summary>Step 6 of a frame: routines that waited one frame, then those whose wait elapsed.</summary>
    public void RunUpdatePhase()
    {
        Snapshot();
        // YieldFrame holds back a routine that yielded in this same frame: one that yields null in
        // frame 10 resumes in frame 11 at the earliest.
        foreach (var co in pass)
            if (!co.IsDone && co.Waiting == Coroutine.Wait.NextFrame && co.YieldFrame < time.FrameCount) Step(co);
        foreach (var co in pass)
            if (!co.IsDone && co.Waiting == Coroutine.Wait.Seconds && co.YieldFrame < time.FrameCount && time.Time >= co.ResumeAt) Step(co);
        // No frame check here, so a waiter can resume in the very frame its awaited routine ended.
        foreach (var co in pass)
            if (!co.IsDone && co.Waiting == Coroutine.Wait.Routine && co.Awaited!.IsDone) Step(co);
        Sweep();
    }

    /// <summary>Step 9 of a frame: routines waiting for the end of the frame.</summary>
    public void RunEndOfFramePhase()
    {
        Snapshot();
        foreach (var co in pass)
            if (!co.IsDone && co.Waiting == Coroutine.Wait.EndOfFrame) Step(co);
        Sweep();
    }

    /// <summary>
    /// Steps may start routines, which adds to live; iterating a copy keeps the loop valid and
    /// leaves newcomers for a later phase.
    /// </summary>
    void Snapshot()
    {
        pass.Clear();
        pass.AddRange(live);
    }

    void Sweep()
    {
        live.RemoveAll(static c => c.IsDone);
        pass.Clear();
    }

    void Step(Coroutine co)
    {
        while (true)
        {
            if (co.IsDone) return;
            if (!co.Owner.gameObject.activeInHierarchy) { co.Stop(); return; }
            // The top enumerator is the innermost nested one; the outer ones stay paused until it
            // ends.
            var top = co.Top!;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch
            {
                co.Stop();
                throw;
            }
            if (co.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                if (!co.Pop()) { co.IsDone = true; return; }
                continue; // the caller resumes at once
            }
            object? y = top.Current;
            co.YieldFrame = time.FrameCount;
            switch (y)
            {
                case null:
                    co.Waiting = Coroutine.Wait.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.Waiting = Coroutine.Wait.Seconds;
                    // Measured in scaled time: a 0.5 s wait yielded at Time 2 resumes in the first
                    // update phase with Time at 2.5 or more.
                    co.ResumeAt = time.Time + w.seconds;
                    return;
                case WaitForEndOfFrame:
                    co.Waiting = Coroutine.Wait.EndOfFrame;
                    return;
                case IEnumerator inner:
                    co.Push(inner);
                    continue;
                case Coroutine other:
                    // Waiting on a finished routine costs no frame; the loop moves straight on.
                    if (other.IsDone) continue;
                    co.Waiting = Coroutine.Wait.Routine;
                    co.Awaited = other;
                    return;
                default:
                    co.Waiting = Coroutine.Wait.NextFrame;
                    return;
            }
        }
    }

    public void Clear()
    {
        foreach (var co in live) co.Stop();
        live.Clear();
    }
}
