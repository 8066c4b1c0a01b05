/*
 * Shows four small pictures that rise from random spots around a point for one second. Build must
 * come first; Animate sets the point and launches, so Begin and the first Step run within the
 * call. One clock, t, drives all four, and manager supplies both the random source and the curve
 * for their size and alpha.
 */
using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Presentation;

/// <summary>Where a swap made no match: four sparks that swell and fade while they drift up.</summary>
public sealed class RisingSparks : Effect
{
    public const float speedAnim = 1f, speedRise = 0.3f;
    private const int StarCount = 4;

    public readonly ImageNode[] starImgs = new ImageNode[StarCount];
    public Rgba sparkColor = new(1, 0.97f, 0.8f, 1);
    private readonly Vector2[] sizes = new Vector2[StarCount];
    private float t;

    public void Build(string sprite)
    {
        var w = rect.sizeDelta;
        var centre = new Node("Centre") { anchorMin = new Vector2(0.5f), anchorMax = new Vector2(0.5f), sizeDelta = w };
        centre.SetParent(rect);
        for (var i = 0; i < StarCount; i++) starImgs[i] = Picture(centre, "Spark" + i, sprite, w);
    }

    public void Animate(Vector2 pos)
    {
        rect.anchoredPosition = pos;
        Launch(0);
    }

    protected override void Begin()
    {
        var w = rect.sizeDelta.X;
        var random = manager.random;
        t = 0;
        for (var i = 0; i < StarCount; i++)
        {
            var s = MatchParticles.Range(random, 0.3f, 0.6f) * w;
            sizes[i] = new Vector2(s, s);
            var star = starImgs[i];
            star.visible = true;
            star.sizeDelta = sizes[i];
            // Zero only until the first Step, within the same Launch call, sets both scale and
            // tint.
            star.scale = Vector2.Zero;
            star.rotation = MatchParticles.Range(random, 0, 90);
            star.anchoredPosition = new Vector2(MatchParticles.Range(random, -0.6f, 0.6f) * w, MatchParticles.Range(random, -0.6f, 0.6f) * w);
        }
    }

    protected override bool Step(float dt)
    {
        if (Done(t)) return false;
        var w = rect.sizeDelta.X;
        var k = manager.bumpAC.Evaluate(t);
        for (var i = 0; i < StarCount; i++)
        {
            var star = starImgs[i];
            // Over the whole second this adds up to 0.3 widths: 30 units for a width of 100.
            star.anchoredPosition += new Vector2(0, w * dt * speedRise);
            star.scale = new Vector2(k, k);
            // Only alpha is clamped; a curve value above 1 still enlarges the spark.
            star.tint = sparkColor.WithAlpha(Math.Clamp(k, 0, 1));
        }
        t += dt * speedAnim;
        return true;
    }

    protected override void End()
    {
        for (var i = 0; i < StarCount; i++) starImgs[i].visible = false;
    }
}
