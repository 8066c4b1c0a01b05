using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Presentation;

/// <summary>
/// The shape every board effect shares: inactive until started, active while it animates, inactive again
/// (and reusable) when its last step ends. A start may wait a delay first. Steps run once per frame like a
/// sequence's: the first inside the start call (or on the frame the delay ends), none twice in one frame.
/// Driven by the component's own update rather than an iterator, so a reused effect allocates nothing.
/// Its node shows only while it is taken.
/// </summary>
public abstract class Effect : Component
{
    public bool active;
    protected static readonly Vector2 one = Vector2.One;
    protected static readonly Vector2 zero = Vector2.Zero;

    private int stepFrame = -1;
    private float waitLeft;
    private bool waiting;

    /// <summary>The effect's own rectangle, in board units.</summary>
    public Node rect => node;

    /// <summary>The manager whose pools and colours the effect uses.</summary>
    public EffectsManager manager = null!;

    /// <summary>True while a start's delay still runs.</summary>
    public bool Waiting => active && waiting;

    /// <summary>Marks the effect taken and starts it after delay seconds (at once when delay ≤ 0).</summary>
    protected void Launch(float delay)
    {
        active = true;
        node.visible = true;
        stepFrame = GameTime.frameCount;
        if (delay > 0)
        {
            waiting = true;
            waitLeft = delay;
            return;
        }
        waiting = false;
        Begin();
        Advance(GameTime.deltaTime);
    }

    public override void Update()
    {
        if (!active)
        {
            // An idle effect is hidden, so drawing passes its nodes by (a warm pool holds hundreds).
            node.visible = false;
            return;
        }
        if (stepFrame == GameTime.frameCount) return;
        stepFrame = GameTime.frameCount;
        var dt = GameTime.deltaTime;
        if (waiting)
        {
            // Same tolerance as a timed wait: a 0.1 s delay at 30 frames per second ends after 3 frames.
            waitLeft -= dt;
            if (waitLeft > 1e-4f) return;
            waiting = false;
            Begin();
        }
        Advance(dt);
    }

    private void Advance(float dt)
    {
        if (Step(dt)) return;
        End();
        active = false;
    }

    /// <summary>Shows the pictures and sets the clocks, when the delay is over.</summary>
    protected abstract void Begin();

    /// <summary>One frame of animation; false once every part has finished.</summary>
    protected abstract bool Step(float dt);

    /// <summary>Hides what is left.</summary>
    protected abstract void End();

    /// <summary>Ends a running effect at once (the board scene is torn down with it otherwise).</summary>
    public void Halt()
    {
        if (!active) return;
        waiting = false;
        End();
        active = false;
    }

    // Clocks run to 1 with the same small tolerance as timed waits, so 15 steps of 1/15 end on the 15th.
    protected static bool Done(float t) => t >= 1 - 1e-4f;

    protected static ImageNode Picture(Node parent, string name, string sprite, Vector2 size)
    {
        var img = new ImageNode(name, sprite) { sizeDelta = size, visible = false };
        img.SetParent(parent);
        return img;
    }
}
