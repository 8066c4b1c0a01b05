using System.Numerics;
using Gemfall.Data;

namespace Gemfall.Board;

/// <summary>
/// A settled board (waiting in <c>Play</c>) as a few hundred bytes: every cell's piece, cover, ground,
/// path and walls with their strengths and colours, the objectives left, moves, score and stars, the
/// countdowns, the random source and the end-of-turn flags. The level record, the tuning record and the
/// screen size are held by reference: they never change during a level, so they stay out of the bytes.
/// A game restored from it (<see cref="Headless.HeadlessHost.Restore"/>) plays on exactly as the original.
/// </summary>
public sealed class BoardSnapshot
{
    public const byte Version = 1;

    public Level level { get; }
    public GameSettings? settings { get; }
    public Vector2 screen { get; }
    private readonly byte[] data;

    internal BoardSnapshot(Level level, GameSettings? settings, Vector2 screen, byte[] data)
    {
        this.level = level;
        this.settings = settings;
        this.screen = screen;
        this.data = data;
    }

    /// <summary>The encoded board; two snapshots of the same board have the same bytes.</summary>
    public ReadOnlySpan<byte> bytes => data;

    public int Length => data.Length;

    public bool SameBoard(BoardSnapshot other) => data.AsSpan().SequenceEqual(other.data);

    public override string ToString() => $"BoardSnapshot(level {level.id}, {data.Length} bytes)";
}
