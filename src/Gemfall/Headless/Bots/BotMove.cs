using Gemfall.Data;

namespace Gemfall.Headless.Bots;

/// <summary>A swap as a finger makes it: drag the piece on (x, y) one cell towards <see cref="direction"/>.</summary>
public readonly record struct BotMove(int x, int y, Direction direction)
{
    public override string ToString() => $"{x},{y},{direction}";
}
