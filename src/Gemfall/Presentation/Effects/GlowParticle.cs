using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Presentation;

/// <summary>
/// The flash on a newly made special piece: a glow that grows behind the piece and fades, carried with
/// the piece while it lasts, and the bump of the piece's picture that goes with it.
/// </summary>
public sealed class GlowParticle : Effect
{
    public const float speed = 2f;
    public const float bumpHeight = 0.35f;

    public ImageNode glowImg = null!;
    public Node glowRect => glowImg;
    public Rgba glowColor = new(1, 0.95f, 0.75f, 1);

    private float t;
    private Node? bumped;

    public void Build(string sprite)
    {
        glowImg = Picture(rect, "Glow", sprite, rect.sizeDelta);
        glowImg.anchorMin = glowImg.anchorMax = new Vector2(0.5f);
    }

    /// <summary>Glows behind the piece node <paramref name="piece"/> and bumps its picture <paramref name="picture"/>.</summary>
    public void Animate(Node piece, Node? picture)
    {
        // Drawn with the piece, under its picture.
        rect.SetParent(piece, 0);
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.pivot = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = piece.sizeDelta;
        bumped = picture;
        Launch(0);
    }

    protected override void Begin()
    {
        t = 0;
        glowImg.visible = true;
        glowImg.scale = Vector2.Zero;
        glowImg.tint = glowColor.WithAlpha(0);
    }

    protected override bool Step(float dt)
    {
        if (Done(t)) return false;
        glowImg.scale = new Vector2(7 * t);
        var alpha = t < 0.3f ? 3 * t : t < 0.6f ? 0.9f : 0.9f + 2.2f * (0.6f - t);
        glowImg.tint = glowColor.WithAlpha(Math.Clamp(alpha, 0, 1));
        if (bumped != null) bumped.scale = one * (1 + bumpHeight * manager.bumpAC.Evaluate(t));
        t += speed * dt;
        return true;
    }

    protected override void End()
    {
        glowImg.visible = false;
        if (bumped != null) bumped.scale = one;
        bumped = null;
        if (!rect.destroyed && manager.FXContainer is { destroyed: false } fx) rect.SetParent(fx);
    }
}
