using System.Numerics;
using static Gemfall.Desktop.Art.Paints;

namespace Gemfall.Desktop.Art;

/// <summary>The level editor's own pictures: the spawn tile, the any-colour piece and the chameleon marker.</summary>
internal static class EditorPainter
{
    /// <summary>A light tile with an arrow pointing down: the editor tints it green for a spawner.</summary>
    public static void SpawnArrow(ArtCanvas cv)
    {
        var tile = Shape.Box(0.5f, 0.5f, 0.46f, 0.46f, 0.1f);
        cv.Fill(tile, Vertical(0.05f, Hex(0xFFFFFF), 0.95f, Hex(0xD8D8D8)));
        var arrow = Shape.Polygon(0.4f, 0.18f, 0.6f, 0.18f, 0.6f, 0.5f, 0.76f, 0.5f, 0.5f, 0.82f, 0.24f, 0.5f, 0.4f, 0.5f).Offset(0.015f);
        cv.Shadow(arrow, 0, 0.02f, 0.03f, 0.3f);
        cv.Fill(arrow, Hex(0x2A2A2A));
    }

    /// <summary>A piece of no fixed colour: a round stone split into the six colours.</summary>
    public static void AnyColour(ArtCanvas cv)
    {
        var body = Shape.Circle(0.5f, 0.5f, 0.4f);
        cv.Shadow(body, 0, 0.04f, 0.06f, 0.35f);
        var step = MathF.Tau / 6;
        cv.Fill(body, (p, d) =>
        {
            var a = (MathF.Atan2(p.Y - 0.5f, p.X - 0.5f) + MathF.Tau + MathF.PI / 2) % MathF.Tau;
            var pc = Palette.pieces[Math.Clamp((int)(a / step), 0, 5)];
            var c = Mix(pc.light, pc.base_, Vector2.Distance(p, new Vector2(0.42f, 0.38f)) / 0.5f);
            return Mix(c, pc.dark, Math.Clamp(1 + d / 0.05f, 0, 1) * 0.5f);
        });
        cv.Fill(Shape.Circle(0.5f, 0.5f, 0.14f), Radial(0.46f, 0.46f, 0.14f, Hex(0xFFFFFF), Hex(0xCFCFE8)));
        cv.Fill(Shape.Ellipse(0.4f, 0.3f, 0.09f, 0.05f), Hex(0xFFFFFF, 0.6f), 1, 0.02f);
    }

    /// <summary>A chameleon piece: a stone shading from green to purple with an eye.</summary>
    public static void Chameleon(ArtCanvas cv)
    {
        var body = Shape.Circle(0.5f, 0.5f, 0.4f);
        cv.Shadow(body, 0, 0.04f, 0.06f, 0.35f);
        cv.Fill(body, Linear(0.15f, 0.2f, Palette.pieces[1].light, 0.85f, 0.85f, Palette.pieces[3].base_));
        cv.Fill(Shape.Ring(0.5f, 0.5f, 0.4f, 0.02f), Hex(0x2A1045, 0.6f));
        cv.Fill(Shape.Circle(0.56f, 0.46f, 0.13f), Hex(0xFFFFFF));
        cv.Fill(Shape.Circle(0.59f, 0.47f, 0.06f), Hex(0x1B1030));
        cv.Fill(Shape.Ellipse(0.36f, 0.3f, 0.08f, 0.045f), Hex(0xFFFFFF, 0.55f), 1, 0.02f);
    }
}
