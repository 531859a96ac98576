using System.Numerics;

namespace Voidbore.Runtime.Rendering;

/// <summary>One live particle. Position and velocity are in world space, or in the emitter's local space when the system is not world-space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    /// <summary>Billboard roll in radians.</summary>
    public float Rotation;
    public Color StartColor;

    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}
