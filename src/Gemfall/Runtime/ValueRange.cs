namespace Gemfall.Runtime;

/// <summary>A value picked uniformly between two bounds (equal bounds give a constant).</summary>
public readonly record struct ValueRange(float min, float max)
{
    public ValueRange(float value) : this(value, value) { }

    public float Pick(Random random) => min == max ? min : min + (float)random.NextDouble() * (max - min);
}
