using Gemfall.Runtime;

namespace Gemfall.Board;

/// <summary>What covers and grounds share: a pooled picture on a cell with a strength.</summary>
public abstract class CellLayer
{
    public Node rect = null!;
    public ImageNode imgRect = null!;
    public ImageNode img = null!;
    public int power;
    public int lastPowerDownFrame;
}
