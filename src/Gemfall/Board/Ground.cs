using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Board;

/// <summary>A layer under the piece of a cell (stone, grass).</summary>
public sealed class Ground
{
    public Node rect = null!;
    public ImageNode imgRect = null!;
    public ImageNode img = null!;
    public GroundType type;
    public int power;
    public int lastPowerDownFrame;
}
