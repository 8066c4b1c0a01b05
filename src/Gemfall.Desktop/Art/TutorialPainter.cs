using System.Numerics;
using static Gemfall.Desktop.Art.Paints;

namespace Gemfall.Desktop.Art;

/// <summary>Art of the board tutorial: the highlight window, the pointer to the objectives and the pointing hand's three press frames.</summary>
internal static class TutorialPainter
{
    /// <summary>A glowing golden frame around a cell left bright by the darkening.</summary>
    public static void Window(ArtCanvas cv)
    {
        var frame = Shape.Box(0.5f, 0.5f, 0.47f, 0.47f, 0.1f).Subtract(Shape.Box(0.5f, 0.5f, 0.42f, 0.42f, 0.07f));
        cv.Glow(frame, Hex(0xFFE27A, 0.7f), 0.03f);
        cv.Fill(frame, Vertical(0.03f, Hex(0xFFF3B0), 0.97f, Hex(0xFFB21A)));
    }

    /// <summary>A fat arrow pointing up, at the objectives.</summary>
    public static void Arrow(ArtCanvas cv)
    {
        var head = Shape.Polygon(0.5f, 0.06f, 0.9f, 0.5f, 0.64f, 0.5f, 0.64f, 0.94f, 0.36f, 0.94f, 0.36f, 0.5f, 0.1f, 0.5f);
        cv.Shadow(head, 0, 0.02f, 0.04f, 0.4f);
        cv.Fill(head, Vertical(0.06f, Hex(0xFFF0A0), 0.94f, Hex(0xFF8A1A)));
        cv.Fill(head.Stroke(cv.Pixel * 2.5f), Hex(0x8A3A00));
    }

    /// <summary>
    /// The pointing hand, fingertip at the top left. Frame 0 is pressed (the finger bent and small),
    /// 2 is lifted; the tutorial shows 2, 1, 0 as the finger comes down on the piece.
    /// </summary>
    public static void Hand(ArtCanvas cv, int frame)
    {
        var lift = frame * 0.035f;
        var s = 1f - (2 - frame) * 0.04f;
        Shape Sc(Shape sh) => sh.Scale(s, 0.35f, 0.2f);
        var finger = Sc(Shape.Capsule(0.3f - lift * 0.3f, 0.12f - lift, 0.38f, 0.5f, 0.085f));
        var palm = Sc(Shape.Box(0.56f, 0.68f, 0.24f, 0.2f, 0.12f));
        var knuckles = Sc(Shape.Capsule(0.5f, 0.5f, 0.72f, 0.52f, 0.09f));
        var thumb = Sc(Shape.Capsule(0.3f, 0.62f, 0.4f, 0.74f, 0.07f));
        var cuff = Sc(Shape.Box(0.62f, 0.92f, 0.2f, 0.06f, 0.03f));
        var hand = finger.Union(palm).Union(knuckles).Union(thumb);
        if (frame == 0) cv.Glow(Shape.Circle(0.3f, 0.12f, 0.06f), Hex(0xFFFFFF, 0.8f), 0.08f);
        cv.Shadow(hand, 0.02f, 0.04f + lift, 0.05f, 0.35f);
        cv.Fill(hand, Vertical(0.1f, Hex(0xFFFFFF), 0.9f, Hex(0xE4DCF0)));
        cv.Fill(hand.Stroke(cv.Pixel * 3f), Hex(0x3A2A5A));
        cv.Fill(cuff, Vertical(0.86f, Hex(0x8A6AF0), 0.98f, Hex(0x4A2AA0)));
        cv.Fill(cuff.Stroke(cv.Pixel * 3f), Hex(0x2A1A5A));
    }
}
