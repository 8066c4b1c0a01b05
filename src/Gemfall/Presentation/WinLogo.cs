/*
 * Plays a timed overlay from three sequences that run side by side once the component starts.
 * Create builds the pictures hidden, Animate fades the surroundings in, holds them and fades them
 * out, Spin turns the rays and drives the gem's size, and Flicker swaps the gem's picture. The
 * gem's visible flag ties them together: Spin clears it at its end, which stops Flicker and lets
 * Animate destroy the whole overlay.
 */
using System.Numerics;
using Gemfall.Meta;
using Gemfall.Runtime;

namespace Gemfall.Presentation;

/// <summary>
/// The logo of a won level: the screen darkens, rays and a shine turn behind a gem that flickers through
/// the piece pictures and swells, with "Level complete" under it; it removes itself after about 3.3 s.
/// </summary>
public sealed class WinLogo : Component
{
    public const string NodeName = "WinLogo";

    public ImageNode bgImg = null!, rayImg = null!, shineImg = null!, diamondImg = null!;
    public LabelNode title = null!;
    public string[] diamondSprites = SpriteManager.instance.classicItemSprites;
    /// <summary>
    /// Jumps from 0.2 to a 1.1 overshoot at a quarter of the run, settles to 1 by 0.85, then drops
    /// steeply to 0.
    /// </summary>
    public Curve smoothAC = new(new Curve.Key(0, 0.2f, 0, 4), new Curve.Key(0.25f, 1.1f), new Curve.Key(0.85f, 1), new Curve.Key(1, 0, -4, 0));
    public Rgba white = Rgba.White, black = Rgba.Black;

    /// <summary>Makes the logo over <paramref name="parent"/>; it starts at once.</summary>
    public static WinLogo Create(Node parent)
    {
        var root = new Node(NodeName);
        root.SetParent(parent);
        root.Stretch();
        var logo = new WinLogo
        {
            bgImg = new ImageNode("WinLogoBackground", "white") { tint = Rgba.Black.WithAlpha(0) },
            rayImg = new ImageNode("WinLogoRays", "ui_rays") { sizeDelta = new Vector2(900, 900) },
            shineImg = new ImageNode("WinLogoShine", "ui_sparkle") { sizeDelta = new Vector2(520, 520) },
            diamondImg = new ImageNode("WinLogoGem", "classic_0") { sizeDelta = new Vector2(240, 240), preserveAspect = true },
            title = new LabelNode("WinLogoText", Loc.Get("LEVEL_COMPLETE")) { anchoredPosition = new Vector2(0, -220), sizeDelta = new Vector2(700, 90), fontSize = 64, bold = true },
        };
        // Later siblings draw over earlier ones, so the background goes in first and the title
        // last.
        logo.bgImg.SetParent(root);
        logo.bgImg.Stretch();
        logo.rayImg.SetParent(root);
        logo.shineImg.SetParent(root);
        logo.diamondImg.SetParent(root);
        logo.title.SetParent(root);
        // Start runs after Create returns, so without this the pictures could show at full size
        // before the first step.
        logo.rayImg.scale = logo.shineImg.scale = logo.diamondImg.scale = logo.title.scale = Vector2.Zero;
        root.AddComponent(logo);
        return logo;
    }

    public override void Start()
    {
        RunSequence(Animate());
        RunSequence(Spin());
        RunSequence(Flicker());
    }

    private IEnumerator<object?> Animate()
    {
        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            bgImg.tint = black.WithAlpha(0.5f * t);
            rayImg.scale = shineImg.scale = title.scale = new Vector2(t, t);
            yield return null;
        }
        // The loop ends without drawing t = 1, so the final values are set here.
        bgImg.tint = black.WithAlpha(0.5f);
        rayImg.scale = shineImg.scale = title.scale = Vector2.One;
        yield return Wait.Seconds(2f);
        for (var t = 1f; t > 0f; t -= 2f * GameTime.deltaTime)
        {
            bgImg.tint = black.WithAlpha(0.5f * t);
            rayImg.tint = shineImg.tint = white.WithAlpha(t);
            title.color = white.WithAlpha(t);
            yield return null;
        }
        // The surroundings are gone after about 3 s, but the gem runs for about 3.3 s, so the node
        // must wait for it.
        bgImg.visible = rayImg.visible = shineImg.visible = title.visible = false;
        while (diamondImg.visible) yield return null;
        node.Destroy();
    }

    // Rays and shine turn against each other while the gem swells and shrinks away.
    private IEnumerator<object?> Spin()
    {
        // At 0.3 per second, u takes 1 / 0.3, about 3.33 s, to reach 1.
        for (var u = 0f; u < 1f; u += 0.3f * GameTime.deltaTime)
        {
            rayImg.rotation -= 30 * GameTime.deltaTime;
            shineImg.rotation += 10 * GameTime.deltaTime;
            var s = smoothAC.Evaluate(u);
            diamondImg.scale = new Vector2(s, s);
            yield return null;
        }
        diamondImg.visible = false;
    }

    private IEnumerator<object?> Flicker()
    {
        // Wraps round the pictures at about 25 a second; diamondSprites needs at least one entry.
        for (var i = 0; diamondImg.visible; i = (i + 1) % diamondSprites.Length)
        {
            diamondImg.sprite = diamondSprites[i];
            yield return Wait.Seconds(0.04f);
        }
    }
}
