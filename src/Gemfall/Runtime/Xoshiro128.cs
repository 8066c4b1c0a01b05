namespace Gemfall.Runtime;

/// <summary>
/// A small, fast generator (xoshiro128**) whose whole state is four integers, so a game's random source
/// can be copied into a snapshot and carried on elsewhere exactly.
/// </summary>
public sealed class Xoshiro128
{
    private uint s0, s1, s2, s3;

    public Xoshiro128(int seed) => Seed(seed);

    public Xoshiro128(uint a, uint b, uint c, uint d) => SetState(a, b, c, d);

    /// <summary>Fills the state from a seed through splitmix32, which never yields the all-zero state for every word.</summary>
    public void Seed(int seed)
    {
        var x = unchecked((uint)seed);
        s0 = Mix(ref x);
        s1 = Mix(ref x);
        s2 = Mix(ref x);
        s3 = Mix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static uint Mix(ref uint x)
    {
        unchecked
        {
            var z = x += 0x9E3779B9;
            z = (z ^ (z >> 16)) * 0x85EBCA6B;
            z = (z ^ (z >> 13)) * 0xC2B2AE35;
            return z ^ (z >> 16);
        }
    }

    public (uint, uint, uint, uint) GetState() => (s0, s1, s2, s3);

    /// <summary>Sets the state; the all-zero state (which would only ever give zeros) is refused.</summary>
    public void SetState(uint a, uint b, uint c, uint d)
    {
        if ((a | b | c | d) == 0) throw new ArgumentException("the generator's state cannot be all zeros");
        (s0, s1, s2, s3) = (a, b, c, d);
    }

    public uint NextUInt()
    {
        unchecked
        {
            var result = RotateLeft(s1 * 5, 7) * 9;
            var t = s1 << 9;
            s2 ^= s0;
            s3 ^= s1;
            s1 ^= s2;
            s0 ^= s3;
            s2 ^= t;
            s3 = RotateLeft(s3, 11);
            return result;
        }
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>Uniform integer in [min, max); min when the range is empty. Unbiased (multiply and reject).</summary>
    public int Next(int min, int max)
    {
        if (max <= min) return min;
        var range = (uint)((long)max - min);
        var m = (ulong)NextUInt() * range;
        var low = (uint)m;
        if (low < range)
        {
            var threshold = unchecked(0u - range) % range;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * range;
                low = (uint)m;
            }
        }
        return (int)(min + (long)(m >> 32));
    }

    /// <summary>Uniform float in [0, 1) with 24 bits.</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>Uniform double in [0, 1) with 53 bits.</summary>
    public double NextDouble() => (((ulong)NextUInt() << 21) ^ (NextUInt() >> 11)) * (1.0 / (1UL << 53));
}
