/*
 * Animates three thrown pictures and a ring from a shared start, each on its own 0 to 1 clock.
 * Build makes the pictures once; Animate and AnimateWood differ only in the wood flag they give
 * Play, which stores it and calls Launch, so Begin and the first Step run before they return.
 * Begin draws random throws from manager.random, hence manager must be set by then. Step lowers
 * activeParticle as parts finish, and the effect ends when it reaches zero.
 */
using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Presentation;

/// <summary>
/// The match burst: three stars thrown up and out that fall, spin and fade, over a growing ring. With the
/// wooden template the stars are splinters thrown sideways harder, that fade without shrinking.
/// </summary>
public sealed class MatchParticles : Effect
{
    /// <summary>
    /// Clock units per second, so a run lasts 1 / 1.4, about 0.71 s.
    /// </summary>
    public const float speed = 1.4f;
    private const int StarCount = 3;

    public ImageNode circleImg = null!;
    public Node circleRect => circleImg;
    public readonly ImageNode[] starImgs = new ImageNode[StarCount];
    public Rgba circleColor = new(1, 1, 1, 1);
    /// <summary>Running parts: three stars and the ring.</summary>
    public int activeParticle;

    private bool wood;
    private Rgba colour;
    private readonly float[] t = new float[StarCount], spin = new float[StarCount], vx = new float[StarCount], vy = new float[StarCount];
    private readonly bool[] running = new bool[StarCount];
    private float ringT;
    private bool ringRunning;

    /// <summary>Builds the pictures: a ring and three stars (or splinters) of the given sprites.</summary>
    public void Build(string ringSprite, string[] starSprites, Rgba ringColour)
    {
        var w = rect.sizeDelta;
        var centre = new Node("Centre") { anchorMin = new Vector2(0.5f), anchorMax = new Vector2(0.5f), sizeDelta = w };
        centre.SetParent(rect);
        circleImg = Picture(centre, "Ring", ringSprite, w);
        circleColor = ringColour;
        // Sprites repeat when there are fewer than three; the array needs at least one, as its
        // length is the divisor.
        for (var i = 0; i < StarCount; i++) starImgs[i] = Picture(centre, "Star" + i, starSprites[i % starSprites.Length], w);
    }

    public void Animate(Vector2 pos, Rgba color) => Play(pos, color, false);

    public void AnimateWood(Vector2 pos, Rgba color) => Play(pos, color, true);

    private void Play(Vector2 pos, Rgba color, bool wooden)
    {
        rect.anchoredPosition = pos;
        colour = color;
        wood = wooden;
        Launch(0);
    }

    /// <summary>
    /// Resets scale, tint, position and visibility as well as the clocks, because the previous run
    /// left the stars faded and hidden.
    /// </summary>
    protected override void Begin()
    {
        var w = rect.sizeDelta.X;
        var random = manager.random;
        activeParticle = 0;
        for (var i = 0; i < StarCount; i++)
        {
            activeParticle++;
            running[i] = true;
            t[i] = 0;
            var star = starImgs[i];
            star.visible = true;
            star.tint = colour;
            star.scale = one;
            star.rotation = Range(random, 0, 360);
            star.anchoredPosition = zero;
            if (wood)
            {
                spin[i] = Range(random, -200, 200);
                vy[i] = Range(random, -0.5f, 0.5f) * w;
                vx[i] = Range(random, -2f, 2f) * w;
                var s = Range(random, 0.7f, 1f) * w;
                star.sizeDelta = new Vector2(s, s);
            }
            else
            {
                spin[i] = Range(random, -300, 300);
                // Speeds are in widths per second: with w = 100 a star leaves upwards at 20 to 100
                // units a second, and against a gravity of 300 the fastest peaks after a third of
                // a second, about 17 units up.
                vy[i] = Range(random, 0.2f, 1f) * w;
                vx[i] = Range(random, -0.8f, 0.8f) * w;
                var s = Range(random, 0.3f, 0.6f) * w;
                star.sizeDelta = new Vector2(s, s);
            }
        }
        activeParticle++;
        ringRunning = true;
        ringT = 0;
        circleImg.visible = true;
        circleImg.tint = circleColor.WithAlpha(0.5f);
        circleImg.scale = Vector2.Zero;
    }

    protected override bool Step(float dt)
    {
        var w = rect.sizeDelta.X;
        var gravity = (wood ? 8f : 3f) * w;
        for (var i = 0; i < StarCount; i++)
        {
            if (!running[i]) continue;
            var star = starImgs[i];
            if (Done(t[i]))
            {
                star.visible = false;
                running[i] = false;
                activeParticle--;
                continue;
            }
            star.rotation += spin[i] * dt;
            star.anchoredPosition += new Vector2(vx[i] * dt, vy[i] * dt);
            vy[i] -= gravity * dt;
            if (t[i] > 0.5f)
            {
                // Falls from 1 at half time through 0.5 at t = 0.75 to 0 at the end, so scale and
                // alpha carry on without a jump.
                var k = 2 - 2 * t[i];
                if (!wood) star.scale = new Vector2(k, k);
                star.tint = colour.WithAlpha(colour.a * k);
            }
            t[i] += dt * speed;
        }
        if (ringRunning)
        {
            if (Done(ringT))
            {
                circleImg.visible = false;
                ringRunning = false;
                activeParticle--;
            }
            else
            {
                circleImg.scale = new Vector2(1.6f * ringT);
                // The ring starts at alpha 0.5, which 1 - ringT equals at half time, so the fade
                // joins smoothly.
                if (ringT > 0.5f) circleImg.tint = circleColor.WithAlpha(1 - ringT);
                ringT += dt * speed;
            }
        }
        // All four clocks start together and advance equally, so the count drops from 4 to 0 in a
        // single step.
        return activeParticle > 0;
    }

    protected override void End()
    {
        for (var i = 0; i < StarCount; i++)
        {
            starImgs[i].visible = false;
            running[i] = false;
        }
        circleImg.visible = false;
        ringRunning = false;
        activeParticle = 0;
    }

    /// <summary>
    /// NextDouble gives 0 up to but not including 1; a draw of 0.25 over -200 to 200 yields -100.
    /// </summary>
    internal static float Range(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
