namespace Gemfall.Board;

/// <summary>
/// One timed destruction counted in <see cref="GameManager.explodingCount"/> for as long as the scope lives.
/// A sequence takes it with <c>using var _ = CountExploding();</c>, so the count goes down however the
/// sequence ends: at its end, stopped, or failed (the scheduler disposes what it stops).
/// </summary>
public readonly struct ExplodingScope(GameManager gm) : IDisposable
{
    public void Dispose() => gm.explodingCount -= 1;
}
