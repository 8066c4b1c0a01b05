using System.Numerics;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Presentation;

/// <summary>A rocket's head flying from its cell to where its blast ends, with a ring and a trail of light.</summary>
public sealed class RocketCap : Effect
{
    /// <summary>Extra wait before the head leaves, so it flies out of the rocket's own flash.</summary>
    public const float launchDelay = 0.1f;

    // The pictures point left at rotation 0.
    public static readonly Vector3 up = new(0, 0, -90), down = new(0, 0, 90), left = new(0, 0, 0), right = new(0, 0, 180);

    public Node pivotRect = null!;
    public ImageNode capImg = null!, ringImg = null!, shineImg = null!;
    /// <summary>The head's tint per piece colour; white for colourless rockets.</summary>
    public Rgba[] colors = Array.Empty<Rgba>();

    private Vector2 from, to;
    private float time, t;

    public void Build(string capSprite, string ringSprite, string shineSprite, Rgba[] tints)
    {
        colors = tints;
        var w = rect.sizeDelta;
        pivotRect = new Node("Pivot") { anchorMin = new Vector2(0.5f), anchorMax = new Vector2(0.5f), sizeDelta = w };
        pivotRect.SetParent(rect);
        // The trail streams behind the head (to the right of a left-pointing head).
        shineImg = Picture(pivotRect, "Trail", shineSprite, new Vector2(w.X * 3f, w.Y * 0.9f));
        shineImg.pivot = new Vector2(0.12f, 0.5f);
        ringImg = Picture(pivotRect, "Ring", ringSprite, w * 1.1f);
        capImg = Picture(pivotRect, "Cap", capSprite, w * 0.95f);
    }

    public void Animate(Vector2 start, Vector2 end, float seconds, float delay, int color, Direction direction)
    {
        from = start;
        to = end;
        time = MathF.Max(seconds, 1e-3f);
        rect.anchoredPosition = from;
        pivotRect.rotation = (direction switch
        {
            Direction.Up => up,
            Direction.Down => down,
            Direction.Right => right,
            _ => left,
        }).Z;
        capImg.tint = color >= 0 && color < colors.Length ? colors[color] : Rgba.White;
        Launch(delay + launchDelay);
    }

    protected override void Begin()
    {
        t = 0;
        capImg.visible = ringImg.visible = shineImg.visible = true;
        rect.anchoredPosition = from;
    }

    protected override bool Step(float dt)
    {
        if (Done(t)) return false;
        rect.anchoredPosition = from + (to - from) * t;
        // The trail flickers a little as the head flies.
        ringImg.rotation += 540 * dt;
        t += dt / time;
        return true;
    }

    protected override void End()
    {
        capImg.visible = ringImg.visible = shineImg.visible = false;
    }
}
