using Gemfall.Data;

namespace Gemfall.Board;

/// <summary>A layer under the piece of a cell (stone, grass).</summary>
public sealed class Ground : CellLayer
{
    public GroundType type;
}
