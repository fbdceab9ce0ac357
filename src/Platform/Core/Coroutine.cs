namespace TableFootball.Platform;

/// <summary>A running routine. Yielding it from another routine waits until it ends.</summary>
public sealed class Coroutine
{
    internal enum Wait { None, NextFrame, Seconds, EndOfFrame, Routine }

    // The routine being stepped is the top of the stack; nested routines are pushed above it.
    // Most routines never nest, so the stack is made only when one does.
    IEnumerator? root;
    Stack<IEnumerator>? nested;
    internal Component Owner;
    internal Wait Waiting;
    internal float ResumeAt;
    internal int YieldFrame;
    internal Coroutine? Awaited;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        root = routine;
    }

    public bool IsDone { get; internal set; }

    internal IEnumerator? Top => nested is { Count: > 0 } ? nested.Peek() : root;

    internal void Push(IEnumerator routine) => (nested ??= new Stack<IEnumerator>()).Push(routine);

    /// <summary>Drops the finished top routine; false when the whole routine is done.</summary>
    internal bool Pop()
    {
        if (nested is { Count: > 0 }) { nested.Pop(); return true; }
        root = null;
        return false;
    }

    public void Stop()
    {
        IsDone = true;
        root = null;
        nested?.Clear();
    }
}
