using System.Numerics;

namespace Gemfall.Runtime;

/// <summary>One live particle of an emitter, in the emitter's local space.</summary>
public struct Particle
{
    public Vector2 position, velocity;
    /// <summary>Degrees, counter-clockwise; spin in degrees per second.</summary>
    public float rotation, spin;
    public float startSize, size;
    public float age, lifetime;
    public Rgba startColor, color;
}
