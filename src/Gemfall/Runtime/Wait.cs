namespace Gemfall.Runtime;

/// <summary>
/// What a sequence step yields. Yielding null waits one frame; a nested enumerator or a
/// <see cref="Sequence"/> waits until that sequence ends. A wait may be kept and yielded again:
/// each yield starts it afresh.
/// </summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    public static Wait Frames(int frames) => new WaitFrames(frames);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition, expected: true);
    public static Wait While(Func<bool> condition) => new WaitUntil(condition, expected: false);

    /// <summary>Called when a sequence yields this wait.</summary>
    internal virtual void Begin() { }

    /// <summary>Called once per frame after the wait began; returns true when the sequence may go on.</summary>
    internal abstract bool Tick(float dt);
}

internal sealed class WaitSeconds(float seconds) : Wait
{
    private float elapsed;
    internal override void Begin() => elapsed = 0;
    // A small tolerance so a 0.25 s wait at 30 fps ends after 8 frames however the floats add up.
    internal override bool Tick(float dt) => (elapsed += dt) >= seconds - 1e-4f;
}

internal sealed class WaitFrames(int frames) : Wait
{
    private int count;
    internal override void Begin() => count = 0;
    internal override bool Tick(float dt) => ++count >= frames;
}

internal sealed class WaitUntil(Func<bool> condition, bool expected) : Wait
{
    internal override bool Tick(float dt) => condition() == expected;
}
