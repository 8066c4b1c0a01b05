namespace Gemfall.Runtime;

/// <summary>
/// A routine's steps written as an object rather than an iterator method, for routines that run again
/// and again (a swap, a bump, a flight, the turn's end): the object is kept and armed anew each time, so
/// starting one makes nothing. <see cref="MoveNext"/> takes a frame's step and says whether there are
/// more; <see cref="Current"/> is what the step waits on (nothing: the next frame); <see cref="Dispose"/>
/// runs when the sequence is stopped before its end.
/// </summary>
public abstract class StepMachine : IEnumerator<object?>
{
    public virtual object? Current => null;

    public abstract bool MoveNext();

    public void Reset() => throw new NotSupportedException();

    public virtual void Dispose() { }
}
