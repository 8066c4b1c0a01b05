namespace Gemfall.Runtime;

/// <summary>
/// What a sequence step yields. Yielding null waits one frame; a nested enumerator or a
/// <see cref="Sequence"/> waits until that sequence ends.
/// </summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    public static Wait Frames(int frames) => new WaitFrames(frames);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());

    /// <summary>Called once per frame after the wait began; returns true when the sequence may go on.</summary>
    internal abstract bool Tick(float dt);
}

internal sealed class WaitSeconds(float seconds) : Wait
{
    private float elapsed;
    // A small tolerance so a 0.25 s wait at 30 fps ends after 8 frames however the floats add up.
    internal override bool Tick(float dt) => (elapsed += dt) >= seconds - 1e-4f;
}

internal sealed class WaitFrames(int frames) : Wait
{
    private int count;
    internal override bool Tick(float dt) => ++count >= frames;
}

internal sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override bool Tick(float dt) => condition();
}
