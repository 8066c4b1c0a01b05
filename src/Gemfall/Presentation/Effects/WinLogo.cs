/*
 * Runs a one-shot animation on two timelines and then destroys its node. Build creates the
 * pictures, unseen at first through zero scale or alpha; Awake takes the first step and Update one
 * for each later frame. Each Step handles the diamond first, then the phase of the back, rays and
 * shine: Grow, Hold, Fade, WaitDiamond. The diamond needs about 3.3 s and the other phases about 3
 * s, so the last one waits for it.
 */
using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Presentation;

/// <summary>
/// The level-won flourish over the board: the board dims, rays and a shine turn behind a growing diamond,
/// then everything fades. Starts by itself and destroys itself once its diamond has gone.
/// </summary>
public sealed class WinLogo : Component
{
    public const float flipSeconds = 0.04f;
    public static readonly Rgba white = new(1, 1, 1, 1), black = new(0, 0, 0, 1);

    public ImageNode bgImg = null!, rayImg = null!, shineImg = null!, diamondImg = null!;
    public Node rayRect => rayImg;
    public Node shineRect => shineImg;
    public Node diamondRect => diamondImg;
    public string[] diamondSprites = Array.Empty<string>();
    public Curve smoothAC = Curve.Smooth;

    private enum Phase { Grow, Hold, Fade, WaitDiamond }

    private Phase phase;
    /// <summary>
    /// t climbs from 0 to 1 in Grow and is reused, counting down, in Fade; u is the diamond's own
    /// clock.
    /// </summary>
    private float t, hold, u, flip;
    private int diamondIdx;
    private int startFrame;
    private bool diamondShown = true;

    /// <summary>Seconds since it started, for checks of its length.</summary>
    public float age { get; private set; }

    /// <summary>
    /// Needs at least one diamond picture: the first is used at once and the flip divides by the
    /// count.
    /// </summary>
    public void Build(string backSprite, string raysSprite, string shineSprite, string[] diamonds, float size)
    {
        diamondSprites = diamonds;
        bgImg = new ImageNode("Dim", backSprite) { sizeDelta = new Vector2(6000, 6000), tint = black.WithAlpha(0) };
        bgImg.SetParent(node);
        rayImg = new ImageNode("Rays", raysSprite) { sizeDelta = new Vector2(size * 1.6f, size * 1.6f), scale = Vector2.Zero };
        rayImg.SetParent(node);
        shineImg = new ImageNode("Shine", shineSprite) { sizeDelta = new Vector2(size, size), scale = Vector2.Zero };
        shineImg.SetParent(node);
        diamondImg = new ImageNode("Diamond", diamonds[0]) { sizeDelta = new Vector2(size * 0.42f, size * 0.42f), scale = Vector2.Zero };
        diamondImg.SetParent(node);
    }

    /// <summary>
    /// Without Build's pictures the step is skipped and the first one falls to the next frame's
    /// Update, by which time Build must have run.
    /// </summary>
    public override void Awake()
    {
        // Remembered so that an Update later in this same frame does not step a second time.
        startFrame = GameTime.frameCount;
        // The first step runs at once, like a sequence started at creation.
        if (bgImg != null) Step(GameTime.deltaTime);
    }

    public override void Update()
    {
        if (GameTime.frameCount == startFrame) return;
        Step(GameTime.deltaTime);
    }

    private void Step(float dt)
    {
        age += dt;
        // Diamond: flips its pictures and grows along the smooth curve until u reaches 1.
        if (diamondShown)
        {
            if (u >= 1 - 1e-4f)
            {
                diamondImg.visible = false;
                diamondShown = false;
            }
            else
            {
                rayImg.rotation -= 30 * dt;
                shineImg.rotation += 10 * dt;
                diamondImg.scale = Vector2.One * smoothAC.Evaluate(u);
                // 0.3 a second brings u to 1 after about 3.33 s.
                u += 0.3f * dt;
                flip += dt;
                if (flip >= flipSeconds - 1e-4f)
                {
                    // Subtracting keeps the remainder, so the pace holds on average: at 60 frames
                    // per second the first flip comes after three frames (0.05 s) and the next
                    // after two.
                    flip -= flipSeconds;
                    diamondIdx = (diamondIdx + 1) % diamondSprites.Length;
                    diamondImg.sprite = diamondSprites[diamondIdx];
                }
            }
        }
        switch (phase)
        {
            case Phase.Grow:
                if (t >= 1 - 1e-4f)
                {
                    // Sets the exact end values, as the last t drawn lay below 1.
                    bgImg.tint = black.WithAlpha(0.5f);
                    rayImg.scale = shineImg.scale = Vector2.One;
                    phase = Phase.Hold;
                    hold = 0;
                    break;
                }
                bgImg.tint = black.WithAlpha(0.5f * t);
                rayImg.scale = shineImg.scale = Vector2.One * t;
                t += 2 * dt;
                break;
            case Phase.Hold:
                hold += dt;
                if (hold >= 2 - 1e-4f)
                {
                    phase = Phase.Fade;
                    // Grow may have overshot 1; the fade has to start from exactly full.
                    t = 1;
                }
                break;
            case Phase.Fade:
                if (t <= 1e-4f)
                {
                    bgImg.visible = rayImg.visible = shineImg.visible = false;
                    phase = Phase.WaitDiamond;
                    break;
                }
                bgImg.tint = black.WithAlpha(0.5f * t);
                rayImg.tint = shineImg.tint = white.WithAlpha(t);
                t -= 2 * dt;
                break;
            case Phase.WaitDiamond:
                // The diamond block above runs first, so the node goes in the very step that hides
                // the diamond.
                if (!diamondShown) node.Destroy();
                break;
        }
    }
}
