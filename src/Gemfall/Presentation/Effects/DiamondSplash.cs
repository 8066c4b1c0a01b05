/*
 * Throws a fixed set of diamond images from one point and reuses them for each launch. Build
 * creates the images and rolls their lasting traits, SplashAt places the effect and launches it,
 * Begin resets the images, Step moves them and End hides them. The parallel lists share one index
 * per diamond, so they must stay the same length.
 */
using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Presentation;

/// <summary>Diamonds thrown up from a point that spin, fall, shrink and sparkle by flipping through their pictures.</summary>
public sealed class DiamondSplash : Effect
{
    public const int amount = 5;
    public const float flipSeconds = 0.03f;

    public string[] diamondSprites = Array.Empty<string>();
    public readonly List<ImageNode> diamondImgs = new(amount);
    public List<ImageNode> diamondRects => diamondImgs;
    public readonly List<int> diamondImgIdx = new(amount);
    public readonly List<float> diamondRotZs = new(amount);
    public readonly List<Vector2> diamondDirs = new(amount);
    /// <summary>Degrees per second.</summary>
    public readonly List<float> diamondSpins = new(amount);
    public Vector2 gravityPos;

    private float t, flip;

    /// <summary>
    /// Call once, before any launch: Begin and Step index the lists filled here. The sprites array
    /// must not be empty and is kept by reference. Direction, spin and starting angle are rolled
    /// here only, so they repeat on every launch, while Begin rolls a new size.
    /// </summary>
    public void Build(string[] sprites, Random random)
    {
        diamondSprites = sprites;
        rect.sizeDelta = Vector2.Zero;
        for (var i = 0; i < amount; i++)
        {
            var img = Picture(rect, "Diamond" + i, sprites[0], Vector2.Zero);
            img.anchorMin = img.anchorMax = Vector2.Zero;
            diamondImgs.Add(img);
            diamondRotZs.Add(MatchParticles.Range(random, 0, 360));
            diamondSpins.Add(MatchParticles.Range(random, -180, 180));
            diamondDirs.Add(new Vector2(MatchParticles.Range(random, -800, 800), MatchParticles.Range(random, 200, 800)));
            diamondImgIdx.Add(random.Next(sprites.Length));
        }
    }

    public void SplashAt(Vector2 pos)
    {
        rect.anchoredPosition = pos;
        Launch(0);
    }

    protected override void Begin()
    {
        gravityPos = Vector2.Zero;
        t = 0;
        flip = 0;
        var random = manager.random;
        for (var i = 0; i < amount; i++)
        {
            var s = MatchParticles.Range(random, 60, 150);
            var img = diamondImgs[i];
            img.sizeDelta = new Vector2(s, s);
            img.anchoredPosition = Vector2.Zero;
            img.rotation = diamondRotZs[i];
            img.scale = one;
            // The picture index is not reset, so a relaunch continues from the picture last shown.
            img.sprite = diamondSprites[diamondImgIdx[i]];
            img.visible = true;
        }
    }

    protected override bool Step(float dt)
    {
        if (Done(t)) return false;
        gravityPos.Y -= 15 * dt;
        for (var i = 0; i < amount; i++)
        {
            var img = diamondImgs[i];
            // The throw fades as t grows: at t 0.25 and dt 0.02, a direction of (400, 600) adds
            // (6, 9) before gravity.
            img.anchoredPosition += diamondDirs[i] * (1 - t) * dt + gravityPos;
            img.rotation += diamondSpins[i] * dt;
            img.scale = one * (1 - t);
        }
        flip += dt;
        if (flip >= flipSeconds - 1e-4f)
        {
            // Subtracting keeps the remainder: with steps of 0.02 the second reaches 0.04, flips
            // and leaves 0.01, so the third flips again.
            flip -= flipSeconds;
            for (var i = 0; i < amount; i++)
            {
                var next = (diamondImgIdx[i] + 1) % diamondSprites.Length;
                diamondImgIdx[i] = next;
                diamondImgs[i].sprite = diamondSprites[next];
            }
        }
        t += dt;
        return true;
    }

    protected override void End()
    {
        foreach (var img in diamondImgs)
        {
            img.sizeDelta = Vector2.Zero;
            img.visible = false;
        }
    }
}
