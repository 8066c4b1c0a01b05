using System.Numerics;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Presentation;

/// <summary>
/// The board's entry point for visual effects. Until the effect pools land, every request is
/// recorded (kind, arguments, frame) so tests can assert on it; nothing is drawn.
/// </summary>
public sealed class EffectsManager : Component
{
    public static EffectsManager? instance { get => GameContext.Current.effectsManager; set => GameContext.Current.effectsManager = value; }

    public readonly record struct Request(string kind, Vector2 pos, int color, float delay, float time, int frame, object? extra = null);

    /// <summary>Requests kept; the list is made at full size once per game, so recording never allocates during play.</summary>
    public const int RecordLimit = 2048;

    /// <summary>The requests since this board opened.</summary>
    public readonly List<Request> requests = GameContext.Current.effectRequests;
    public Vector2 cellSizeVector2;

    public override void Awake()
    {
        instance = this;
        requests.Clear();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void Add(string kind, Vector2 pos, int color = -1, float delay = 0, float time = 0, object? extra = null)
    {
        if (requests.Count < RecordLimit) requests.Add(new Request(kind, pos, color, delay, time, GameTime.frameCount, extra));
    }

    public void Initialize(Vector2 size) => cellSizeVector2 = size;
    public void MatchParticlesAt(Vector2 pos, int color) => Add(nameof(MatchParticlesAt), pos, color);
    public void WoodenParticlesAt(Vector2 pos, int color) => Add(nameof(WoodenParticlesAt), pos, color);
    public void ExplosionAt(Vector2 pos, int color, float delay, int power) => Add(nameof(ExplosionAt), pos, color, delay, extra: power);
    public void NewComboAt(object item) => Add(nameof(NewComboAt), Vector2.Zero, extra: item);
    public void NoMatchAt(Vector2 pos) => Add(nameof(NoMatchAt), pos);
    public void RocketFromTo(Vector2 from, Vector2 to, float time, float delay, int color, Direction direction) =>
        Add(nameof(RocketFromTo), from, color, delay, time, (to, direction));
    public void RocketShineAt(Vector2 pos, float delay, int color, Direction direction) => Add(nameof(RocketShineAt), pos, color, delay, extra: direction);
    public void LightningFromTo(Vector2 from, Vector2 to, float delay, float time) => Add(nameof(LightningFromTo), from, -1, delay, time, to);
    public void SplashDiamondAt(Vector2 pos, float delay, float time) => Add(nameof(SplashDiamondAt), pos, -1, delay, time);
    public void MegaMega(Vector2 start, List<Vector2> ends, float time) => Add(nameof(MegaMega), start, -1, 0, time, ends.ToArray());
}
