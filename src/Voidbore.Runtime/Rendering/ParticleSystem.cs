using System.Numerics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Rendering;

/// <summary>
/// Emits and simulates billboard particles. Emission is a constant rate per second plus optional bursts;
/// in world space (the default) particles stay where they were emitted when the entity moves.
/// </summary>
public sealed class ParticleSystem : Component
{
    // ---- content ----
    public Picture? Texture;
    public Color StartColor = Color.White;
    /// <summary>Constant emission rate, particles per second.</summary>
    public float EmissionRate = 10f;
    public int MaxParticles = 1000;
    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public bool WorldSpace = true;
    public float StartLifetime = 1f;
    public float StartLifetimeRandom;
    public float StartSpeed = 1f;
    public float StartSpeedRandom;
    public float StartSize = 0.2f;
    public float StartSizeRandom;
    /// <summary>Shape: particles start inside a sphere of this radius and fly outward, or along the cone's axis.</summary>
    public ParticleShape Shape = ParticleShape.Sphere;
    public float ShapeRadius = 0.1f;
    public float ConeAngle = 25f;
    /// <summary>Box half extents for <see cref="ParticleShape.Box"/>.</summary>
    public Vector3 BoxSize = Vector3.One;
    /// <summary>Direction of emission for cone and box shapes, local to the entity.</summary>
    public Vector3 Direction = Vector3.UnitZ;
    public Vector3 Gravity;
    public float Drag;
    /// <summary>Multiplies the start colour over a particle's life; null keeps it constant.</summary>
    public Gradient? ColorOverLifetime;
    /// <summary>Multiplies the start size over a particle's life; null keeps it constant.</summary>
    public Curve? SizeOverLifetime;
    /// <summary>Particles emitted at once when the system starts playing.</summary>
    public int Burst;
    public bool Additive = true;
    public string Layer = "Default";

    public bool IsPlaying { get; internal set; }
}

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    Sphere,
    Cone,
    Box,
}
