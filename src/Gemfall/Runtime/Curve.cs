namespace Gemfall.Runtime;

/// <summary>An animation curve: keys with values and tangents, evaluated with cubic Hermite segments on t.</summary>
public sealed class Curve
{
    public readonly record struct Key(float time, float value, float inTangent = 0, float outTangent = 0);

    private readonly Key[] keys;

    public Curve(params Key[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.");
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public float Evaluate(float t)
    {
        if (t <= keys[0].time) return keys[0].value;
        var last = keys[^1];
        if (t >= last.time) return last.value;
        var i = 1;
        while (keys[i].time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.time - a.time;
        var u = (t - a.time) / dt;
        var u2 = u * u;
        var u3 = u2 * u;
        var h00 = 2 * u3 - 3 * u2 + 1;
        var h10 = u3 - 2 * u2 + u;
        var h01 = -2 * u3 + 3 * u2;
        var h11 = u3 - u2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>0 to 1, straight.</summary>
    public static readonly Curve Linear = new(new Key(0, 0, 1, 1), new Key(1, 1, 1, 1));
    /// <summary>0 to 1, easing in and out.</summary>
    public static readonly Curve Smooth = new(new Key(0, 0), new Key(1, 1));
    /// <summary>0 up to 1 at the middle and back to 0: a bump of scale or position.</summary>
    public static readonly Curve Bump = new(new Key(0, 0, 4, 4), new Key(0.5f, 1), new Key(1, 0, -4, -4));
    /// <summary>A few damped swings around 0, for the hint wobble.</summary>
    public static readonly Curve HintWobble = new(
        new Key(0, 0), new Key(0.15f, 1), new Key(0.35f, -0.8f), new Key(0.55f, 0.5f), new Key(0.75f, -0.25f), new Key(1, 0));
    /// <summary>Overshoots before settling at 1, for pop-in.</summary>
    public static readonly Curve Overshoot = new(new Key(0, 0, 0, 4), new Key(0.7f, 1.12f), new Key(1, 1));
    /// <summary>Accelerates from 0 to 1 (falls).</summary>
    public static readonly Curve EaseIn = new(new Key(0, 0, 0, 0), new Key(1, 1, 2, 2));
}
