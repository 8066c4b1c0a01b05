using Gemfall.Board;
using Gemfall.Runtime;

namespace Gemfall.Headless.Bots;

/// <summary>
/// A bot's game of its own for trying moves: a snapshot is restored into one context, reused for every
/// trial, so the board being played (on screen or in the simulator) is never touched. Callers enter it
/// with <see cref="Enter"/> and leave with the returned scope, which makes their own game current again.
/// </summary>
internal sealed class Playout(GameContext? context)
{
    private readonly GameContext context = context ?? new GameContext();
    private HeadlessHost? last;
    public HeadlessHost host => last ?? throw new InvalidOperationException("no trial has started");
    public GameManager board { get; private set; } = null!;
    /// <summary>Trials played so far: each is one restore.</summary>
    public long restores;
    /// <summary>Of those, the restores made in place (the others built the board's scene anew).</summary>
    public long restoresInPlace;

    /// <summary>Makes a snapshot this game's board, its random source reseeded so the trial cannot know the game's coming draws.</summary>
    public void Start(BoardSnapshot snapshot, uint seed)
    {
        // In place when the last trial's board allows it: rebuilding the scene for every trial allocated
        // some 200 KB, and the collections that caused held up every worker thread at once.
        var next = last == null ? HeadlessHost.Restore(snapshot, context) : last.RestoreInPlace(snapshot);
        if (next == last) restoresInPlace++;
        last = next;
        board = host.Board;
        GameRandom.Seed(unchecked((int)seed));
        restores++;
    }

    public Scope Enter() => new(GameContext.Current);

    public readonly struct Scope(GameContext outer) : IDisposable
    {
        public void Dispose() => outer.MakeCurrent();
    }
}
