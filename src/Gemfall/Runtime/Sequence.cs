namespace Gemfall.Runtime;

/// <summary>A running timed sequence (an iterator resumed once per frame by the <see cref="Scheduler"/>).</summary>
public sealed class Sequence
{
    // The running iterator and, only once a step yields a nested one, the iterators it interrupted:
    // most sequences never nest, so they never pay for a stack.
    private System.Collections.IEnumerator? top;
    private Stack<System.Collections.IEnumerator>? below;
    internal Wait? wait;
    /// <summary>How far the wait has come (seconds or frames), kept here so a wait can be shared.</summary>
    internal float waitProgress;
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
        waitProgress = 0;
        waitingFor = null;
        owner = null;
        waiters = null;
        origin = null;
        visitFrame = -1;
        startFrame = 0;
        IsRunning = true;
    }

    /// <summary>The node whose destruction stops this sequence, if any.</summary>
    public Node? Owner => owner;

    public void Stop() => Scheduler.Stop(this);

    /// <summary>The type of the iterator the sequence was started with, for its name.</summary>
    private Type? origin;

    /// <summary>
    /// A readable name: the method the sequence was started from ("GameManager.Swap"), or the type of a
    /// hand-written step machine.
    /// </summary>
    public string Name => NameOf(origin);

    internal static string NameOf(Type? t)
    {
        if (t == null) return "(ended)";
        var name = t.Name;
        // Compiler-made iterators are named "<Method>d__N" ("<<Outer>g__Local|1_0>d__" for a local function)
        // and nested in the type that declares the method.
        if (name.IndexOf("g__", StringComparison.Ordinal) is var local and >= 0 && name.IndexOf('|', local) is var bar and > 0)
            name = name[(local + 3)..bar];
        else if (name.StartsWith('<') && name.IndexOf('>') is var close and > 1) name = name[1..close];
        // A lambda's or local function's captures make a "<>c__DisplayClass" type between it and its owner.
        var owner = t.DeclaringType;
        while (owner is { Name: ['<', ..] }) owner = owner.DeclaringType;
        return owner != null ? $"{owner.Name}.{name}" : name;
    }

    /// <summary>
    /// Disposes the iterators a stopped sequence still holds, innermost first, so their <c>finally</c>
    /// blocks (a counter lowered, say) run as if they had ended.
    /// </summary>
    internal void DisposeIterators()
    {
        if (top == null) return;
        var t = top;
        top = null;
        try
        {
            (t as IDisposable)?.Dispose();
            if (below != null)
                while (below.Count > 0) (below.Pop() as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            GameLog.Error($"Sequence {Name} failed while it was stopped: {e.GetType().Name}: {e.Message}");
        }
    }

    internal void Push(System.Collections.IEnumerator routine)
    {
        if (top == null && below is not { Count: > 0 }) origin = routine.GetType();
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
