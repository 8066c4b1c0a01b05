using System.Numerics;

namespace Gemfall.Runtime;

/// <summary>
/// A small particle system: a burst at start and a steady rate for <see cref="duration"/> seconds, each
/// particle with a picked lifetime, speed, size, spin and start colour, then moved by gravity and drag and
/// shaded over its life. Particles live in a fixed array made once, in the emitter's local space (scale
/// the node to size a whole effect). Child emitters play and step with their parent. Nothing is allocated
/// after construction.
/// </summary>
public sealed class ParticleEmitter : Node
{
    public ParticleEmitter(string name, string? sprite, int capacity, Random random) : base(name)
    {
        this.sprite = sprite;
        this.random = random;
        particles = new Particle[Math.Max(1, capacity)];
        sizeDelta = Vector2.Zero;
    }

    private readonly Particle[] particles;
    private readonly Random random;
    private int count;
    private bool emitting;
    private float time, owed;

    public string? sprite;
    /// <summary>The host's handle for <see cref="sprite"/>.</summary>
    public SpriteSlot slot;

    /// <summary>Seconds of emission after <see cref="delay"/>; particles already out live on.</summary>
    public float duration = 0.2f;
    public float delay;
    /// <summary>Particles emitted at once when emission starts.</summary>
    public int burst;
    /// <summary>Particles per second during the emission.</summary>
    public float rate;
    public ValueRange lifetime = new(0.5f, 1f);
    public ValueRange speed = new(0);
    public ValueRange startSize = new(0.2f, 0.4f);
    public ValueRange spin = new(0);
    public ValueRange startRotation = new(0);
    /// <summary>Particles start on a disc of this radius; their direction points away from the centre.</summary>
    public float radius;
    /// <summary>Emission directions, centred on <see cref="direction"/> (degrees, 0 = right, counter-clockwise).</summary>
    public float arc = 360f, direction = 90f;
    /// <summary>Start colour: <see cref="colorMin"/>, or a mix between it and <see cref="colorMax"/> when <see cref="randomColor"/>.</summary>
    public Rgba colorMin = Rgba.White, colorMax = Rgba.White;
    public bool randomColor;
    /// <summary>When set, the colour runs from <see cref="fadeFrom"/> to <see cref="fadeTo"/> over a particle's life (times its start colour).</summary>
    public bool colorOverLifetime;
    public Rgba fadeFrom = Rgba.White, fadeTo = Rgba.White;
    /// <summary>Size factor and alpha factor over a particle's life (0..1); null keeps 1.</summary>
    public Curve? sizeOverLifetime, alphaOverLifetime;
    public Vector2 gravity;
    /// <summary>Fraction of the speed lost per second.</summary>
    public float drag;
    /// <summary>The picture turns with the direction of flight (streaks).</summary>
    public bool alignToVelocity;

    public int Capacity => particles.Length;
    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Emitting or with particles alive, here or in a child emitter.</summary>
    public bool IsPlaying
    {
        get
        {
            if (emitting || count > 0) return true;
            var children = ChildList;
            for (var i = 0; i < children.Count; i++)
                if (children[i] is ParticleEmitter e && e.IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Starts afresh (live particles are dropped); a burst without delay comes out at once.</summary>
    public void Play()
    {
        count = 0;
        time = 0;
        owed = 0;
        emitting = true;
        if (delay <= 0) Emit(burst);
        var children = ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is ParticleEmitter e) e.Play();
    }

    /// <summary>Stops emitting and clears every particle, children included.</summary>
    public void Clear()
    {
        emitting = false;
        count = 0;
        var children = ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is ParticleEmitter e) e.Clear();
    }

    /// <summary>Advances this emitter and its children by dt seconds.</summary>
    public void Simulate(float dt)
    {
        StepParticles(dt);
        if (emitting)
        {
            var before = time;
            time += dt;
            if (before < delay && time >= delay && delay > 0) Emit(burst);
            if (time >= delay)
            {
                var from = MathF.Max(before, delay);
                var to = MathF.Min(time, delay + duration);
                if (to > from && rate > 0)
                {
                    owed += (to - from) * rate;
                    var n = (int)owed;
                    owed -= n;
                    Emit(n);
                }
            }
            if (time >= delay + duration) emitting = false;
        }
        var children = ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is ParticleEmitter e) e.Simulate(dt);
    }

    private void StepParticles(float dt)
    {
        var keep = 1 - Math.Clamp(drag * dt, 0, 1);
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity = p.velocity * keep + gravity * dt;
            p.position += p.velocity * dt;
            p.rotation = alignToVelocity && p.velocity.LengthSquared() > 1e-8f
                ? MathF.Atan2(p.velocity.Y, p.velocity.X) * 180f / MathF.PI
                : p.rotation + p.spin * dt;
            Shade(ref p);
            i++;
        }
    }

    private void Shade(ref Particle p)
    {
        var u = p.lifetime > 0 ? Math.Clamp(p.age / p.lifetime, 0, 1) : 1;
        p.size = p.startSize * (sizeOverLifetime?.Evaluate(u) ?? 1);
        var c = p.startColor;
        if (colorOverLifetime) c *= Lerp(fadeFrom, fadeTo, u);
        if (alphaOverLifetime != null) c = c.WithAlpha(c.a * alphaOverLifetime.Evaluate(u));
        p.color = c;
    }

    private static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    private void Emit(int n)
    {
        for (var k = 0; k < n && count < particles.Length; k++)
        {
            ref var p = ref particles[count++];
            var a = (direction + (float)(random.NextDouble() - 0.5) * arc) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.position = dir * (radius * MathF.Sqrt((float)random.NextDouble()));
            p.velocity = dir * speed.Pick(random);
            p.rotation = startRotation.Pick(random);
            p.spin = spin.Pick(random);
            p.startSize = startSize.Pick(random);
            p.age = 0;
            p.lifetime = MathF.Max(0.01f, lifetime.Pick(random));
            p.startColor = randomColor ? Lerp(colorMin, colorMax, (float)random.NextDouble()) : colorMin;
            if (alignToVelocity) p.rotation = a * 180f / MathF.PI;
            Shade(ref p);
        }
    }
}
