namespace Gemfall.Runtime;

/// <summary>A running timed sequence (an iterator resumed once per frame by the <see cref="Scheduler"/>).</summary>
public sealed class Sequence
{
    internal readonly Stack<System.Collections.IEnumerator> stack = new();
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

    /// <summary>The node whose destruction stops this sequence, if any.</summary>
    public Node? Owner => owner;

    public void Stop() => Scheduler.Stop(this);
}
