/*
 * Animates a burst of coins with a fixed set of image nodes that is made once and reused. Create
 * builds them hidden, Play gives each a random velocity and spin and shows it, and Fly moves and
 * fades them frame by frame.
 */
using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>A handful of coins thrown up from a point, falling back and fading over about a second.</summary>
public sealed class CoinBurst : Component
{
    public const int CoinCount = 14;
    public const float Duration = 1.1f;

    private readonly ImageNode[] coins = new ImageNode[CoinCount];
    private readonly Vector2[] velocities = new Vector2[CoinCount];
    private readonly float[] spins = new float[CoinCount];
    /// <summary>
    /// Number of Fly sequences in progress; it passes 1 when Play is called again during a flight.
    /// </summary>
    private int runs;

    /// <summary>True while coins are in the air.</summary>
    public bool active => runs > 0;

    public static CoinBurst Create(Node parent)
    {
        var root = new Node("CoinBurst") { sizeDelta = Vector2.Zero };
        root.SetParent(parent);
        var burst = root.AddComponent(new CoinBurst());
        for (var i = 0; i < CoinCount; i++)
            burst.coins[i] = root.AddChild(new ImageNode("CoinBurstCoin", SpriteManager.instance.coin) { sizeDelta = new Vector2(64, 64), visible = false });
        return burst;
    }

    /// <summary>Throws the coins from <paramref name="at"/> (in the parent's units); a second call while running throws them again.</summary>
    public void Play(Vector2 at)
    {
        node.anchoredPosition = at;
        node.SetAsLastSibling();
        for (var i = 0; i < CoinCount; i++)
        {
            // Keeps about 9 degrees clear of the horizontal on both sides, so every coin starts
            // upwards.
            var angle = GameRandom.Range(0.15f, MathF.PI - 0.15f);
            var speed = GameRandom.Range(420f, 820f);
            velocities[i] = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
            spins[i] = GameRandom.Range(-360f, 360f);
            coins[i].anchoredPosition = Vector2.Zero;
            coins[i].rotation = 0;
            coins[i].visible = true;
        }
        RunSequence(Fly());
    }

    private IEnumerator<object?> Fly()
    {
        runs++;
        for (var t = 0f; t < Duration; t += GameTime.deltaTime)
        {
            var dt = GameTime.deltaTime;
            for (var i = 0; i < CoinCount; i++)
            {
                var c = coins[i];
                // Gravity in units per second squared: a coin rising at 700 peaks after about half
                // a second.
                velocities[i].Y -= 1400 * dt;
                c.anchoredPosition += velocities[i] * dt;
                c.rotation += spins[i] * dt;
                // Opaque for the first half, then fading evenly: at 0.825 of 1.1 seconds the alpha
                // is 0.5.
                c.tint = Rgba.White.WithAlpha(Math.Clamp(2f * (1 - t / Duration), 0, 1));
            }
            yield return null;
        }
        // Only the last sequence to end hides the coins, so an earlier one cannot blank a newer
        // throw.
        if (--runs == 0)
            foreach (var c in coins) c.visible = false;
    }
}
