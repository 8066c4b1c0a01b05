using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>The colours popups share, matched to the panel art (a pale face in a violet frame).</summary>
public static class PopupStyle
{
    /// <summary>Titles: the deep violet of the panel's frame.</summary>
    public static readonly Rgba TitleColour = Rgba.FromBytes(0x4A, 0x2A, 0xA8);
    /// <summary>Body text on the pale face of the panel.</summary>
    public static readonly Rgba InkColour = Rgba.FromBytes(0x3A, 0x2A, 0x6A);
    /// <summary>Secondary text.</summary>
    public static readonly Rgba MutedColour = Rgba.FromBytes(0x7A, 0x6A, 0xA8);
}
