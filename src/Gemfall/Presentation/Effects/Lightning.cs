using System.Numerics;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Presentation;

/// <summary>
/// A lightning bolt from one point to another: a beam whose bolt picture scrolls along it towards the far
/// end, with a glow there. Two crops of the same picture, one above the other, make the scrolling wrap
/// seamlessly. A mega chain re-aims the same bolt from end to end.
/// </summary>
public sealed class Lightning : Effect
{
    public const float width = 100f;
    public const float scrollSpeed = 0.9f;

    public Node maskRect = null!;
    public ImageNode maskImg = null!;
    public ImageNode endShineImg = null!;
    public Node endShine => endShineImg;
    public readonly ImageNode[] lightningImgs = new ImageNode[2];
    public Node[] imgRects => lightningImgs;
    /// <summary>The beam's start, in board units.</summary>
    public Vector2 pos;

    private Vector2 to;

    /// <summary>Where the beam points now.</summary>
    public Vector2 target => to;
    private float length, time, total, t;
    private Vector2 endGlowSize;
    // Room for half a board of ends (a mega with a mega splits the board between two chains), so a chain never grows it.
    private readonly List<Vector2> chain = new(LevelLayout.X * LevelLayout.Y / 2 + 1);
    private int chainNext;
    private float chainStep, nextAim;

    /// <summary>Textures scrolled so far (whole and part), for checks of the scrolling.</summary>
    public float scrolled { get; private set; }

    public void Build(string beamSprite, string boltSprite, string endSprite, Vector2 cellSize)
    {
        maskRect = new Node("Mask") { anchorMin = new Vector2(0.5f, 0.5f), anchorMax = new Vector2(0.5f, 0.5f), pivot = new Vector2(0.5f, 0), sizeDelta = new Vector2(width, 0) };
        maskRect.SetParent(rect);
        maskImg = Picture(maskRect, "Beam", beamSprite, maskRect.sizeDelta);
        maskImg.Stretch();
        for (var i = 0; i < 2; i++)
        {
            var bolt = Picture(maskRect, "Bolt" + i, boltSprite, new Vector2(width, 0));
            bolt.anchorMin = bolt.anchorMax = new Vector2(0.5f, 0);
            bolt.pivot = new Vector2(0.5f, 0);
            lightningImgs[i] = bolt;
        }
        endGlowSize = cellSize;
        endShineImg = Picture(maskRect, "EndGlow", endSprite, cellSize);
        endShineImg.anchorMin = endShineImg.anchorMax = new Vector2(0.5f, 0);
    }

    /// <summary>A bolt from <paramref name="from"/> to <paramref name="target"/> for <paramref name="seconds"/>, after delay.</summary>
    public void Animate(Vector2 from, Vector2 target, float seconds, float delay = 0)
    {
        chain.Clear();
        Prepare(from, target, seconds);
        Launch(delay);
    }

    /// <summary>One bolt over a chain of ends: shown to the first, re-aimed to each next one in equal steps of the time.</summary>
    public void AnimateChain(Vector2 from, List<Vector2> ends, int start, int count, float seconds)
    {
        chain.Clear();
        for (var i = 0; i < count; i++) chain.Add(ends[start + i]);
        chainNext = 1;
        chainStep = seconds / count;
        nextAim = chainStep;
        Prepare(from, chain[0], seconds);
        Launch(0);
    }

    private void Prepare(Vector2 from, Vector2 target, float seconds)
    {
        pos = from;
        time = seconds;
        endShineImg.sizeDelta = endGlowSize;
        Aim(target);
    }

    /// <summary>Turns the beam to a new end, keeping its start.</summary>
    public void MoveTo(Vector2 target)
    {
        endShineImg.sizeDelta = new Vector2(100, 100);
        Aim(target);
    }

    private void Aim(Vector2 target)
    {
        to = target;
        rect.anchoredPosition = pos;
        var d = to - pos;
        length = d.Length();
        maskRect.sizeDelta = new Vector2(width, length);
        rect.rotation = -MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
        endShineImg.anchoredPosition = new Vector2(0, length);
    }

    protected override void Begin()
    {
        total = 0;
        t = 0;
        scrolled = 0;
        maskImg.visible = true;
        endShineImg.visible = true;
        lightningImgs[0].visible = lightningImgs[1].visible = true;
    }

    protected override bool Step(float dt)
    {
        if (total >= time - 1e-4f) return false;
        if (chain.Count > 0 && chainNext < chain.Count && total >= nextAim - 1e-4f)
        {
            MoveTo(chain[chainNext++]);
            nextAim += chainStep;
        }
        Place(lightningImgs[0], t * length, length - t * length, t, 1);
        Place(lightningImgs[1], 0, t * length, 0, t);
        var before = t;
        t += scrollSpeed * dt;
        if (t >= 1) t -= 1;
        scrolled += t >= before ? t - before : t + 1 - before;
        total += dt;
        return true;
    }

    private static void Place(ImageNode bolt, float y, float height, float v0, float v1)
    {
        bolt.anchoredPosition = new Vector2(0, y);
        bolt.sizeDelta = new Vector2(width, height);
        bolt.uvMin = new Vector2(0, v0);
        bolt.uvMax = new Vector2(1, v1);
    }

    protected override void End()
    {
        maskImg.visible = false;
        endShineImg.visible = false;
        lightningImgs[0].visible = lightningImgs[1].visible = false;
        chain.Clear();
    }
}
