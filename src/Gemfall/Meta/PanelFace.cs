using System.Numerics;

namespace Gemfall.Meta;

/// <summary>
/// Where the pale face of the panel picture ("ui_panel") lies inside its violet frame. The picture is
/// nine-sliced with corners sized by the panel's shorter side, so the frame and the face's rounded
/// corners grow with that side: a title placed at a fixed depth lands on the frame of a big panel.
/// </summary>
public static class PanelFace
{
    /// <summary>The frame's width on every edge, as a share of the panel's shorter side.</summary>
    public const float FrameShare = 0.09f;
    /// <summary>The radius of the face's rounded corners, as a share of the panel's shorter side.</summary>
    public const float CornerShare = 0.25f;
    /// <summary>Space kept between the face's top edge and a title's box: the rounded corners leave the very top of the face narrow.</summary>
    public const float TitleGap = 10;
    public const float TitleHeight = 64, TitleFontSize = 48, TitleMinFontSize = 24;
    // Between the glyphs' ends and the face's edge.
    private const float TitleSidePadding = 8;

    public static float Frame(Vector2 panel) => FrameShare * MathF.Min(panel.X, panel.Y);

    /// <summary>Half the face's width at a depth below the panel's top edge (0 above the face).</summary>
    public static float HalfWidthAt(Vector2 panel, float depth)
    {
        var shortSide = MathF.Min(panel.X, panel.Y);
        var frame = FrameShare * shortSide;
        var r = CornerShare * shortSide;
        var d = depth - frame;
        if (d < 0) return 0;
        var half = panel.X / 2 - frame;
        if (d >= r) return half;
        var dy = r - d;
        return half - (r - MathF.Sqrt(r * r - dy * dy));
    }

    /// <summary>Depth of the centre of a title's box below the panel's top edge: just inside the face.</summary>
    public static float TitleDepth(Vector2 panel) => Frame(panel) + TitleGap + TitleHeight / 2;

    /// <summary>The widest a title's glyphs may be at a font size, centred at a depth: the face is narrower towards its rounded top.</summary>
    public static float TitleRoom(Vector2 panel, float depth, float fontSize) =>
        MathF.Max(0, 2 * HalfWidthAt(panel, depth - fontSize / 2) - 2 * TitleSidePadding);

    /// <summary>The largest font size, up to the title size, at which a text (its width by font size) fits the face at a depth.</summary>
    public static float FitTitleFont(Func<float, float> measure, Vector2 panel, float depth)
    {
        var size = TitleFontSize;
        while (size > TitleMinFontSize && measure(size) > TitleRoom(panel, depth, size)) size -= 2;
        return size;
    }
}
