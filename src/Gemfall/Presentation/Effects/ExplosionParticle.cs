/*
 * Plays a seven-emitter particle blast at a board point after an optional delay. Build creates the
 * emitters once and must run first; Play then stores the request and hands over to Launch, which
 * calls Begin at once or when the delay has run out. Only the root emitter, explosion, is played,
 * simulated and cleared here; the other six hang under it as child nodes. When it stops playing,
 * Step returns false and End parks the node at outPos until the next Play.
 */
using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Presentation;

/// <summary>
/// A bomb's blast: a flash with six emitters under it (shockwave, lingering glitter, arcs, smoke, flying
/// sparks and a soft disc), tinted for the bomb's colour and sized by its power. Emitter units are
/// <see cref="scale"/> board units, so one set of settings serves every power.
/// </summary>
public sealed class ExplosionParticle : Effect
{
    /// <summary>
    /// Board units per emitter unit at power 1: a speed of 8.5 becomes 595 units a second, and
    /// double that at power 2.
    /// </summary>
    public const float scale = 70f;
    public static readonly Vector2 outPos = new(-500, -500);

    public ParticleEmitter explosion = null!, shockwave = null!, particlesStay = null!, semiCircle = null!, smoke = null!, particles = null!, circle = null!;
    /// <summary>Per piece colour; the last entry serves colourless bombs.</summary>
    public Rgba[] lightColors = Array.Empty<Rgba>(), darkColors = Array.Empty<Rgba>();

    /// <summary>
    /// Held from Play to Begin, since a delay can put many frames between the two.
    /// </summary>
    private Vector2 at;
    private int colour, power;
    private bool fresh;

    /// <summary>
    /// Needs at least one light colour and at least as many dark ones, because Begin picks one
    /// index from the length of light and uses it on both. The arrays are kept, not copied, so
    /// later changes to them show in the next blast.
    /// </summary>
    public void Build(Random random, Rgba[] light, Rgba[] dark)
    {
        lightColors = light;
        darkColors = dark;
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = outPos;
        explosion = Emitter(rect, "Explosion", EffectSprites.Flash, 1, random);
        explosion.burst = 1;
        explosion.lifetime = new ValueRange(0.28f);
        explosion.startSize = new ValueRange(2.6f);
        explosion.sizeOverLifetime = new Curve(new Curve.Key(0, 0.5f, 4, 4), new Curve.Key(0.4f, 1.1f), new Curve.Key(1, 1.25f));
        explosion.alphaOverLifetime = FadeOut;

        circle = Emitter(explosion, "Circle", EffectSprites.Glow, 1, random);
        circle.burst = 1;
        circle.lifetime = new ValueRange(0.42f);
        circle.startSize = new ValueRange(4.2f);
        circle.sizeOverLifetime = new Curve(new Curve.Key(0, 0.6f), new Curve.Key(1, 1.1f));
        circle.alphaOverLifetime = FadeOut;

        shockwave = Emitter(explosion, "Shockwave", EffectSprites.Ring, 1, random);
        shockwave.burst = 1;
        shockwave.lifetime = new ValueRange(0.45f);
        shockwave.startSize = new ValueRange(4.6f);
        shockwave.sizeOverLifetime = new Curve(new Curve.Key(0, 0.15f, 3, 3), new Curve.Key(1, 1f, 0.3f, 0.3f));
        shockwave.alphaOverLifetime = FadeOut;

        semiCircle = Emitter(explosion, "SemiCircle", EffectSprites.Arc, 4, random);
        semiCircle.burst = 3;
        semiCircle.lifetime = new ValueRange(0.3f, 0.4f);
        semiCircle.startSize = new ValueRange(2.2f, 3.2f);
        semiCircle.startRotation = new ValueRange(0, 360);
        semiCircle.spin = new ValueRange(-240, 240);
        semiCircle.sizeOverLifetime = new Curve(new Curve.Key(0, 0.4f, 2, 2), new Curve.Key(1, 1.2f));
        // The arcs have no alpha curve: they fade between the fadeFrom and fadeTo colours that
        // Begin sets, as the smoke does.
        semiCircle.colorOverLifetime = true;

        smoke = Emitter(explosion, "Smoke", EffectSprites.Smoke, 8, random);
        smoke.burst = 7;
        smoke.radius = 0.4f;
        smoke.speed = new ValueRange(0.6f, 1.6f);
        smoke.drag = 2.5f;
        smoke.lifetime = new ValueRange(0.55f, 0.85f);
        smoke.startSize = new ValueRange(0.9f, 1.4f);
        smoke.startRotation = new ValueRange(0, 360);
        smoke.spin = new ValueRange(-60, 60);
        smoke.sizeOverLifetime = new Curve(new Curve.Key(0, 0.8f), new Curve.Key(1, 1.7f));
        smoke.colorOverLifetime = true;

        particles = Emitter(explosion, "Particles", EffectSprites.Spark, 24, random);
        particles.burst = 18;
        particles.radius = 0.3f;
        particles.speed = new ValueRange(4.5f, 8.5f);
        particles.drag = 2f;
        particles.gravity = new Vector2(0, -5f);
        particles.lifetime = new ValueRange(0.3f, 0.55f);
        particles.startSize = new ValueRange(0.35f, 0.6f);
        particles.alignToVelocity = true;
        particles.randomColor = true;
        particles.colorMax = Rgba.White;
        particles.alphaOverLifetime = FadeLate;
        particles.sizeOverLifetime = new Curve(new Curve.Key(0, 1), new Curve.Key(1, 0.5f));

        particlesStay = Emitter(explosion, "ParticlesStay", EffectSprites.Star, 12, random);
        particlesStay.burst = 9;
        particlesStay.radius = 1.4f;
        particlesStay.speed = new ValueRange(0.1f, 0.5f);
        // Up to 0.85 s, as for the smoke: the longest lives here, about three times the flash's
        // 0.28 s, so these two decide how long the blast lasts.
        particlesStay.lifetime = new ValueRange(0.5f, 0.85f);
        particlesStay.startSize = new ValueRange(0.2f, 0.38f);
        particlesStay.startRotation = new ValueRange(0, 360);
        particlesStay.spin = new ValueRange(-200, 200);
        particlesStay.sizeOverLifetime = Curve.Bump;
    }

    /// <summary>
    /// Shared by the flash, disc and shockwave, so an edit here changes all three.
    /// </summary>
    private static readonly Curve FadeOut = new(new Curve.Key(0, 1), new Curve.Key(1, 0));
    private static readonly Curve FadeLate = new(new Curve.Key(0, 1), new Curve.Key(0.6f, 0.9f), new Curve.Key(1, 0));

    /// <summary>
    /// Every caller passes a capacity no smaller than the burst it sets next, for instance 24 for
    /// 18 sparks; raise both together.
    /// </summary>
    private static ParticleEmitter Emitter(Node parent, string name, string sprite, int capacity, Random random)
    {
        var e = new ParticleEmitter(name, sprite, capacity, random) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero };
        e.SetParent(parent);
        return e;
    }

    /// <summary>Taken while it waits for its delay or any emitter still plays.</summary>
    public bool IsBusy => active || explosion.IsPlaying;

    public void Play(Vector2 pos, int color, int size, float delay = 0)
    {
        at = pos;
        colour = color;
        // Zero or negative sizes count as 1, otherwise Begin would scale the blast to nothing or
        // mirror it.
        power = Math.Max(1, size);
        Launch(delay);
    }

    protected override void Begin()
    {
        // Played here rather than in Play so that the sound comes with the flash when there is a
        // delay.
        AudioManager.PlaySound(AudioManager.Sounds.SFX_Bomb, 0.5f);
        rect.anchoredPosition = at;
        var k = scale * power;
        explosion.scale = new Vector2(k, k);
        // With 7 colours, 0 to 5 pick their own entry, while 6, -1 and anything larger take entry
        // 6.
        var i = colour >= 0 && colour < lightColors.Length - 1 ? colour : lightColors.Length - 1;
        var light = lightColors[i];
        var dark = darkColors[i];
        explosion.colorMin = shockwave.colorMin = particlesStay.colorMin = circle.colorMin = light;
        particles.colorMin = dark;
        semiCircle.fadeFrom = dark;
        semiCircle.fadeTo = dark.WithAlpha(0.1f);
        smoke.fadeFrom = light;
        smoke.fadeTo = light.WithAlpha(0.1f);
        explosion.Play();
        fresh = true;
    }

    protected override bool Step(float dt)
    {
        // The burst is out on the frame it starts; it moves from the next one.
        if (fresh)
        {
            fresh = false;
            return true;
        }
        explosion.Simulate(dt);
        return explosion.IsPlaying;
    }

    /// <summary>
    /// Also runs through Halt, possibly during the delay, before Begin has played anything.
    /// </summary>
    protected override void End()
    {
        explosion.Clear();
        rect.anchoredPosition = outPos;
    }
}
