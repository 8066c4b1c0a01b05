using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Board;

/// <summary>A layer over the piece of a cell (jelly, chain, ice, water).</summary>
public sealed class Cover
{
    public Node rect = null!;
    public ImageNode imgRect = null!;
    public ImageNode img = null!;
    public CoverType type;
    public int power;
    public int lastPowerDownFrame;
}
