namespace Gemfall.Runtime;

/// <summary>
/// What a sequence step yields. Yielding null waits one frame; a nested enumerator or a
/// <see cref="Sequence"/> waits until that sequence ends. A wait keeps no progress of its own (the
/// sequence waiting does), so one may be kept, yielded again and shared: each yield starts it afresh.
/// </summary>
public abstract class Wait
{
    // Waits of whole hundredths of a second up to this many, made once: the waits a game writes as
    // literals (0.2f, 1f) are these, so yielding one allocates nothing.
    private const int SharedHundredths = 500;
    private static readonly WaitSeconds[] shared = MakeShared();

    public static Wait Seconds(float seconds)
    {
        var hundredths = MathF.Round(seconds * 100f);
        if (hundredths is >= 0 and <= SharedHundredths && shared[(int)hundredths] is var w && w.seconds == seconds) return w;
        return new WaitSeconds(seconds);
    }

    public static Wait Frames(int frames) => new WaitFrames(frames);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition, expected: true);
    public static Wait While(Func<bool> condition) => new WaitUntil(condition, expected: false);

    private static WaitSeconds[] MakeShared()
    {
        var waits = new WaitSeconds[SharedHundredths + 1];
        // k / 100f is the float nearest to k hundredths, as the literal for it is.
        for (var k = 0; k <= SharedHundredths; k++) waits[k] = new WaitSeconds(k / 100f);
        return waits;
    }

    /// <summary>Makes the shared waits now (at start-up) rather than in the frame that first yields one.</summary>
    internal static void Prepare() => _ = shared.Length;

    /// <summary>Called once per frame after the wait began, with the waiting sequence's progress (0 when it began); true when the sequence may go on.</summary>
    internal abstract bool Tick(ref float progress, float dt);
}

internal sealed class WaitSeconds(float seconds) : Wait
{
    internal readonly float seconds = seconds;
    // A small tolerance so a 0.25 s wait at 30 fps ends after 8 frames however the floats add up.
    internal override bool Tick(ref float elapsed, float dt) => (elapsed += dt) >= seconds - 1e-4f;
}

internal sealed class WaitFrames(int frames) : Wait
{
    internal override bool Tick(ref float count, float dt) => ++count >= frames;
}

internal sealed class WaitUntil(Func<bool> condition, bool expected) : Wait
{
    internal override bool Tick(ref float progress, float dt) => condition() == expected;
}
