namespace Voidbore.Runtime.Rendering;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Inside a sphere of the shape radius, flying outward.</summary>
    Sphere,
    /// <summary>From a disc of the shape radius, within the cone angle around the direction.</summary>
    Cone,
    /// <summary>Inside a box of the given half extents, flying along the direction.</summary>
    Box,
}
