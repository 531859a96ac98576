using System.Numerics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Physics;

/// <summary>
/// A physics body. Every physics step the world moves a non-kinematic body by
/// <see cref="Velocity"/> × the frame's game time (so a paused game stands still); kinematic bodies
/// are moved only by their owners' code. Bodies never push each other: overlaps are reported, not
/// resolved. The colliders on this entity and below it (down to the next body) belong to this body,
/// and a pair of colliders is only tested when at least one side belongs to a body.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>World units per second of game time.</summary>
    public Vector3 Velocity;

    /// <summary>Kinematic bodies keep still unless code moves them, yet still collide.</summary>
    public bool IsKinematic;

    protected internal override void Awake() => Scene.Physics.Register(this);

    protected internal override void OnDestroy() => Entity.Scene?.Physics.Unregister(this);

    private Vector3 builtVelocity;
    private bool builtKinematic;

    protected internal override void CaptureBuilt()
    {
        builtVelocity = Velocity;
        builtKinematic = IsKinematic;
    }

    protected internal override void RestoreBuilt()
    {
        Velocity = builtVelocity;
        IsKinematic = builtKinematic;
    }

    internal int WorldIndex = -1;
}
