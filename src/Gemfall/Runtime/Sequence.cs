namespace Gemfall.Runtime;

/// <summary>A running timed sequence (an iterator resumed once per frame by the <see cref="Scheduler"/>).</summary>
public sealed class Sequence
{
    // The running iterator and, only once a step yields a nested one, the iterators it interrupted:
    // most sequences never nest, so they never pay for a stack.
    private System.Collections.IEnumerator? top;
    private Stack<System.Collections.IEnumerator>? below;
    internal Wait? wait;
    internal Sequence? waitingFor;
    internal Node? owner;
    /// <summary>Frame it was started in: it is not resumed again in that frame.</summary>
    internal int startFrame;
    /// <summary>Frame the scheduler last visited it in.</summary>
    internal int visitFrame = -1;
    /// <summary>Sequences that yielded this one and wait for its end.</summary>
    internal List<Sequence>? waiters;

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Started without a handle for anyone to keep, so it is recycled once it ends.</summary>
    internal bool pooled;

    /// <summary>Back to the state of a new sequence, ready for reuse.</summary>
    internal void Clear()
    {
        top = null;
        below?.Clear();
        wait = null;
        waitingFor = null;
        owner = null;
        waiters = null;
        visitFrame = -1;
        startFrame = 0;
        IsRunning = true;
    }

    /// <summary>The node whose destruction stops this sequence, if any.</summary>
    public Node? Owner => owner;

    public void Stop() => Scheduler.Stop(this);

    internal void Push(System.Collections.IEnumerator routine)
    {
        if (top != null) (below ??= new Stack<System.Collections.IEnumerator>()).Push(top);
        top = routine;
    }

    internal System.Collections.IEnumerator Peek() => top!;

    /// <summary>Drops the running iterator; true when none is left.</summary>
    internal bool Pop()
    {
        top = below is { Count: > 0 } ? below.Pop() : null;
        return top == null;
    }
}
