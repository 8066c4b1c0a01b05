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
    public HeadlessHost host { get; private set; } = null!;
    public GameManager board { get; private set; } = null!;
    /// <summary>Trials played so far: each is one restore.</summary>
    public long restores;

    /// <summary>Makes a snapshot this game's board, its random source reseeded so the trial cannot know the game's coming draws.</summary>
    public void Start(BoardSnapshot snapshot, uint seed)
    {
        host = HeadlessHost.Restore(snapshot, context);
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
