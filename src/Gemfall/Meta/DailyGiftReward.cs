using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>A reward shown over the opened chest: the node that bumps, the node placed on the row, the icon and "xN".</summary>
public sealed class DailyGiftReward
{
    public Node rectAnchor = null!;
    public Node rectImg = null!;
    public ImageNode img = null!;
    public LabelNode text = null!;
}
