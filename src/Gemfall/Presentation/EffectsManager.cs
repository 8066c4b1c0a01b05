using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Presentation;

/// <summary>
/// The board's entry point for visual effects. Each request takes the first free effect of its kind from
/// that kind's pool (making one only when all are busy; pools never shrink) and starts it. Every request is
/// also recorded (kind, arguments, frame) for tests and tools. Effects only draw: they never touch the game
/// state, nor its random source (they have their own).
/// </summary>
public sealed class EffectsManager : Component
{
    public static EffectsManager? instance { get => GameContext.Current.effectsManager; set => GameContext.Current.effectsManager = value; }

    /// <summary>A recorded request. <see cref="extra"/> gives the kind's own argument boxed, for tests; recording itself allocates nothing.</summary>
    public readonly record struct Request(string kind, Vector2 pos, int color, float delay, float time, int frame)
    {
        public Vector2 to { get; init; }
        public Direction direction { get; init; }
        public int power { get; init; }
        public Item? item { get; init; }
        internal List<Vector2>? endsBuffer { get; init; }
        internal int endsStart { get; init; }
        internal int endsCount { get; init; }

        /// <summary>The MegaMega ends, in the order asked.</summary>
        public Vector2[] ends => endsBuffer == null ? Array.Empty<Vector2>() : endsBuffer.GetRange(endsStart, endsCount).ToArray();

        public object? extra => kind switch
        {
            nameof(ExplosionAt) => power,
            nameof(NewComboAt) => item,
            nameof(RocketFromTo) => (to, direction),
            nameof(RocketShineAt) => direction,
            nameof(LightningFromTo) => to,
            nameof(MegaMega) => ends,
            _ => null,
        };
    }

    /// <summary>Requests kept; the list is made at full size once per game, so recording never allocates during play.</summary>
    public const int RecordLimit = 2048;
    /// <summary>Mega chain ends kept with the recorded requests.</summary>
    public const int EndsRecordLimit = 8192;

    /// <summary>The requests since this board opened.</summary>
    public readonly List<Request> requests = GameContext.Current.effectRequests;
    private readonly List<Vector2> recordedEnds = GameContext.Current.effectEnds;

    public Node FXContainer = null!;
    public Vector2 cellSizeVector2 = new(80, 80);
    public static readonly Vector3 vec3one = Vector3.One;
    public Curve bumpAC = Curve.Bump;
    public static readonly Rgba white = new(1, 1, 1, 1);
    /// <summary>Effect tints per piece colour (red, green, orange, purple, blue, yellow).</summary>
    public Rgba[] colors =
    {
        Hex(0xFF4A5C), Hex(0x3FD86A), Hex(0xFF9A2E), Hex(0xB45CF0), Hex(0x3AA2FF), Hex(0xFFE04A),
    };
    /// <summary>Per piece colour, then one for colourless bombs.</summary>
    public Rgba[] lightColors =
    {
        Hex(0xFFA8A8), Hex(0xB8F7B4), Hex(0xFFD8A0), Hex(0xE8BEFF), Hex(0xB4E0FF), Hex(0xFFF6B0), Hex(0xFFF4E0),
    };
    public Rgba[] darkColors =
    {
        Hex(0xC0102A), Hex(0x12902F), Hex(0xD8560A), Hex(0x6A20B0), Hex(0x1060D0), Hex(0xD89A0A), Hex(0xD07A20),
    };
    /// <summary>Rocket heads per piece colour.</summary>
    public Rgba[] rocketColors =
    {
        Hex(0xFF6070), Hex(0x60E080), Hex(0xFFB050), Hex(0xC880FF), Hex(0x60B8FF), Hex(0xFFE870),
    };

    /// <summary>The effects' own random source: seeded, so a replayed game shows the same effects, and apart from the game's.</summary>
    public readonly Random random = new(7919);

    public readonly List<MatchParticles> poolMParticles = new();
    public int poolMParticlesCount;
    public readonly List<MatchParticles> poolWParticles = new();
    public int poolWParticlesCount;
    public readonly List<GlowParticle> poolGlows = new();
    public int poolGlowsCount;
    public readonly List<ExplosionParticle> explosionPool = new();
    public int explosionPoolCount;
    public readonly List<Lightning> lightningPool = new();
    public int lightningPoolCount;
    public readonly List<RocketCap> rocketCapPool = new();
    public int rocketCapPoolCount;
    public readonly List<RocketShine> rocketShinePool = new();
    public int rocketShinePoolCount;
    public RisingSparks? noMatchSparks;
    public DiamondSplash? diamondSplash;

    private readonly List<Vector2> chainEnds = new();
    private readonly List<(Vector2 pos, float wait)> splashQueue = new(8);
    private int splashFrame = -1;

    private static Rgba Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    public override void Awake()
    {
        instance = this;
        requests.Clear();
        recordedEnds.Clear();
        FXContainer ??= node;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void Add(in Request r)
    {
        if (requests.Count < RecordLimit) requests.Add(r);
    }

    private Request Note(string kind, Vector2 pos, int color = -1, float delay = 0, float time = 0) =>
        new(kind, pos, color, delay, time, GameTime.frameCount);

    public void Initialize(Vector2 size) => cellSizeVector2 = size;

    // PERF: a game nobody watches (the simulator's runs, a bot's trials) records its effect requests but draws none:
    // effects never change the game and draw from their own random source, so the game plays out the same.
    private static bool Draws => GameContext.Current.drawsEffects;

    private Rgba Colour(int color) => color >= 0 && color < colors.Length ? colors[color] : white;

    public void MatchParticlesAt(Vector2 pos, int color)
    {
        Add(Note(nameof(MatchParticlesAt), pos, color));
        if (!Draws) return;
        TakeMatch(poolMParticles, ref poolMParticlesCount, false).Animate(pos, Colour(color));
    }

    public void WoodenParticlesAt(Vector2 pos, int color)
    {
        Add(Note(nameof(WoodenParticlesAt), pos, color));
        if (!Draws) return;
        TakeMatch(poolWParticles, ref poolWParticlesCount, true).AnimateWood(pos, Colour(color));
    }

    public void ExplosionAt(Vector2 pos, int color, float delay, int power)
    {
        Add(Note(nameof(ExplosionAt), pos, color, delay) with { power = power });
        if (!Draws) return;
        TakeExplosion().Play(pos, color, power, delay);
    }

    public void NewComboAt(Item item)
    {
        Add(Note(nameof(NewComboAt), Vector2.Zero) with { item = item });
        if (!Draws) return;
        if (item.rect == null || item.rect.destroyed) return;
        TakeGlow().Animate(item.rect, item.imgRect);
    }

    public void NoMatchAt(Vector2 pos)
    {
        Add(Note(nameof(NoMatchAt), pos));
        if (!Draws) return;
        noMatchSparks ??= Create<RisingSparks>("NoMatchSparks", cellSizeVector2, static (_, s) => s.Build(EffectSprites.Star));
        if (noMatchSparks.active) return;
        noMatchSparks.Animate(pos);
    }

    public void RocketFromTo(Vector2 from, Vector2 to, float time, float delay, int color, Direction direction)
    {
        Add(Note(nameof(RocketFromTo), from, color, delay, time) with { to = to, direction = direction });
        if (!Draws) return;
        TakeRocketCap().Animate(from, to, time, delay, color, direction);
    }

    public void RocketShineAt(Vector2 pos, float delay, int color, Direction direction)
    {
        Add(Note(nameof(RocketShineAt), pos, color, delay) with { direction = direction });
        if (!Draws) return;
        TakeRocketShine().Animate(pos, delay, Colour(color), direction);
    }

    public void LightningFromTo(Vector2 from, Vector2 to, float delay, float time)
    {
        Add(Note(nameof(LightningFromTo), from, -1, delay, time) with { to = to });
        if (!Draws) return;
        TakeLightning().Animate(from, to, time, delay);
    }

    public void SplashDiamondAt(Vector2 pos, float delay, float time)
    {
        Add(Note(nameof(SplashDiamondAt), pos, -1, delay, time));
        if (!Draws) return;
        splashQueue.Add((pos, Math.Max(0, delay) + Math.Max(0, time)));
        // A request on the frame it is due goes out at once, as a timed wait of no length would.
        splashFrame = -1;
        ServeSplashes(0);
    }

    public void MegaMega(Vector2 start, List<Vector2> ends, float time)
    {
        var from = recordedEnds.Count;
        var kept = Math.Min(ends.Count, EndsRecordLimit - from);
        for (var i = 0; i < kept; i++) recordedEnds.Add(ends[i]);
        Add(Note(nameof(MegaMega), start, -1, 0, time) with { endsBuffer = recordedEnds, endsStart = from, endsCount = kept });
        if (!Draws) return;
        var n = ends.Count;
        if (n == 0) return;
        // Shuffled in a copy: the caller's list is the board's.
        chainEnds.Clear();
        chainEnds.AddRange(ends);
        for (var i = 0; i < n; i++)
        {
            var j = random.Next(i, n);
            (chainEnds[i], chainEnds[j]) = (chainEnds[j], chainEnds[i]);
        }
        var h = n / 2;
        TakeLightning().AnimateChain(start, chainEnds, 0, h + 1, time);
        if (n - h - 1 > 0) TakeLightning().AnimateChain(start, chainEnds, h + 1, n - h - 1, time);
    }

    public override void Update() => ServeSplashes(GameTime.deltaTime);

    private void ServeSplashes(float dt)
    {
        if (splashQueue.Count == 0) return;
        if (dt > 0)
        {
            if (splashFrame == GameTime.frameCount) return;
            splashFrame = GameTime.frameCount;
            for (var i = 0; i < splashQueue.Count; i++)
                splashQueue[i] = (splashQueue[i].pos, splashQueue[i].wait - dt);
        }
        // Due requests go in order, one at a time: a splash still flying holds the next until it lands.
        if (splashQueue[0].wait > 1e-4f) return;
        diamondSplash ??= Create<DiamondSplash>("DiamondSplash", Vector2.Zero, static (m, s) => s.Build(EffectSprites.Diamonds, m.random));
        if (diamondSplash.active) return;
        var next = splashQueue[0];
        splashQueue.RemoveAt(0);
        diamondSplash.SplashAt(next.pos);
    }

    /// <summary>Requests still waiting for the diamond splash.</summary>
    public int PendingSplashes => splashQueue.Count;

    private MatchParticles TakeMatch(List<MatchParticles> pool, ref int count, bool wood)
    {
        for (var i = 0; i < pool.Count; i++)
            if (!pool[i].active && !pool[i].node.destroyed) return pool[i];
        var p = MakeMatch(wood);
        pool.Add(p);
        count++;
        return p;
    }

    private MatchParticles MakeMatch(bool wood) => wood
        ? Create<MatchParticles>("WoodenParticles", cellSizeVector2, static (_, m) => m.Build(EffectSprites.Ring, EffectSprites.Splinters, new Rgba(1, 0.9f, 0.7f, 1)))
        : Create<MatchParticles>("MatchParticles", cellSizeVector2, static (_, m) => m.Build(EffectSprites.Ring, StarTriple, white));

    private static readonly string[] StarTriple = { EffectSprites.Star, EffectSprites.Star, EffectSprites.Star };

    private static readonly Action<EffectsManager, GlowParticle> BuildGlow = static (_, g) => g.Build(EffectSprites.Glow);
    private static readonly Action<EffectsManager, Lightning> BuildLightning =
        static (m, l) => l.Build(EffectSprites.Beam, EffectSprites.Bolt, EffectSprites.BoltEnd, m.cellSizeVector2);
    private static readonly Action<EffectsManager, RocketCap> BuildRocketCap =
        static (m, r) => r.Build(EffectSprites.RocketCap, EffectSprites.RocketRing, EffectSprites.RocketTrail, m.rocketColors);
    private static readonly Action<EffectsManager, RocketShine> BuildRocketShine = static (_, r) => r.Build(EffectSprites.RocketShine);

    private GlowParticle TakeGlow() => Take(poolGlows, ref poolGlowsCount, "Glow", cellSizeVector2, BuildGlow);

    private Lightning TakeLightning() => Take(lightningPool, ref lightningPoolCount, "Lightning", Vector2.Zero, BuildLightning);

    private RocketCap TakeRocketCap() => Take(rocketCapPool, ref rocketCapPoolCount, "RocketCap", cellSizeVector2, BuildRocketCap);

    private RocketShine TakeRocketShine()
    {
        var s = Take(rocketShinePool, ref rocketShinePoolCount, "RocketShine", cellSizeVector2, BuildRocketShine);
        s.rect.SetAsFirstSibling();
        return s;
    }

    private ExplosionParticle TakeExplosion()
    {
        for (var i = 0; i < explosionPool.Count; i++)
            if (!explosionPool[i].IsBusy && !explosionPool[i].node.destroyed) return explosionPool[i];
        var e = MakeExplosion();
        explosionPool.Add(e);
        explosionPoolCount++;
        return e;
    }

    private ExplosionParticle MakeExplosion() =>
        Create<ExplosionParticle>("Explosion", Vector2.Zero, static (m, x) => x.Build(m.random, m.lightColors, m.darkColors));

    private T Take<T>(List<T> pool, ref int count, string name, Vector2 size, Action<EffectsManager, T> build) where T : Effect, new()
    {
        for (var i = 0; i < pool.Count; i++)
            if (!pool[i].active && !pool[i].node.destroyed) return pool[i];
        var e = Create(name, size, build);
        pool.Add(e);
        count++;
        return e;
    }

    /// <summary>
    /// What the busiest turns keep running at once, measured on full boards: a mega with a mega bursts every
    /// cell (and the cascade after it bursts more while the first bursts still fade) and sends two lightning
    /// chains; a rocket with a bomb fires a fan of rocket heads; crossing rockets and chained bombs stack up
    /// shines and explosions. A pool still grows past these if a board ever needs more.
    /// </summary>
    public static class WarmSizes
    {
        public const int Match = 112, Wood = 16, Glow = 8, Explosion = 8, Lightning = 32, RocketCap = 24, RocketShine = 12;
    }

    /// <summary>
    /// Fills the pools to <see cref="WarmSizes"/> when the board opens, so no turn has to make an effect
    /// (each costs a few kilobytes of nodes the first time). A game nobody watches draws none, so it warms none.
    /// </summary>
    public void WarmPools()
    {
        if (!Draws) return;
        while (poolMParticles.Count < WarmSizes.Match) { poolMParticles.Add(MakeMatch(false)); poolMParticlesCount++; }
        while (poolWParticles.Count < WarmSizes.Wood) { poolWParticles.Add(MakeMatch(true)); poolWParticlesCount++; }
        while (explosionPool.Count < WarmSizes.Explosion) { explosionPool.Add(MakeExplosion()); explosionPoolCount++; }
        Fill(poolGlows, ref poolGlowsCount, WarmSizes.Glow, "Glow", cellSizeVector2, BuildGlow);
        Fill(lightningPool, ref lightningPoolCount, WarmSizes.Lightning, "Lightning", Vector2.Zero, BuildLightning);
        Fill(rocketCapPool, ref rocketCapPoolCount, WarmSizes.RocketCap, "RocketCap", cellSizeVector2, BuildRocketCap);
        Fill(rocketShinePool, ref rocketShinePoolCount, WarmSizes.RocketShine, "RocketShine", cellSizeVector2, BuildRocketShine);
        noMatchSparks ??= Create<RisingSparks>("NoMatchSparks", cellSizeVector2, static (_, s) => s.Build(EffectSprites.Star));
        diamondSplash ??= Create<DiamondSplash>("DiamondSplash", Vector2.Zero, static (m, s) => s.Build(EffectSprites.Diamonds, m.random));
        if (chainEnds.Capacity < 81) chainEnds.Capacity = 81;
    }

    private void Fill<T>(List<T> pool, ref int count, int size, string name, Vector2 cell, Action<EffectsManager, T> build) where T : Effect, new()
    {
        while (pool.Count < size)
        {
            pool.Add(Create(name, cell, build));
            count++;
        }
    }

    private T Create<T>(string name, Vector2 size, Action<EffectsManager, T> build) where T : Effect, new()
    {
        var n = new Node(name) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, sizeDelta = size };
        n.SetParent(FXContainer);
        var e = new T { manager = this };
        e.node = n;
        build(this, e);
        return n.AddComponent(e);
    }
}
