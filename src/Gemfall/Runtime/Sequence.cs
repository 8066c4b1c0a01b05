namespace Gemfall.Runtime;

/// <summary>A running timed sequence (an iterator resumed once per frame by the <see cref="Scheduler"/>).</summary>
public sealed class Sequence
{
    internal readonly Stack<IEnumerator<object?>> stack = new();
    internal Wait? wait;
    internal Sequence? waitingFor;
    internal Node? owner;
    internal bool justStarted;

    public bool IsRunning { get; internal set; } = true;
}
