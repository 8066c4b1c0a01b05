using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>One day's chest in the daily gift popup: its label, picture, today's highlight and the claimed mark.</summary>
public sealed class DailyGiftChest
{
    public ImageNode root = null!;
    public LabelNode text = null!;
    public ImageNode chestImg = null!;
    public ImageNode borderImg = null!;
    public ImageNode checkImg = null!;
}
