using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Board;

/// <summary>A wall between two cells, shared by both.</summary>
public sealed class Separator
{
    public SeparatorType type;
    public Node rect = null!;
    public ImageNode imgRect = null!;
    public ImageNode img = null!;
}
