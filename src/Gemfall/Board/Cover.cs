using Gemfall.Data;

namespace Gemfall.Board;

/// <summary>A layer over the piece of a cell (jelly, chain, ice, water).</summary>
public sealed class Cover : CellLayer
{
    public CoverType type;
}
