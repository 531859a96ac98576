using System.Numerics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Physics;

/// <summary>
/// Base of the convex colliders. A collider takes part in collisions while it is enabled, its entity is
/// active and it has been through its first frame. It belongs to the nearest <see cref="Rigidbody"/>
/// on its entity or above it; without one it belongs to its own entity (a static collider). The body's
/// entity is the one whose components hear <see cref="Component.OnCollisionEnter"/>.
/// The entity's <see cref="Entity.CollisionLayer"/> selects the row of the world's layer matrix.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>The body this collider belongs to, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Entity.GetComponentInParent<Rigidbody>();

    /// <summary>The entity that is told about this collider's collisions.</summary>
    public Entity BodyEntity => AttachedRigidbody?.Entity ?? Entity;

    /// <summary>World-space bounds as of the last physics step.</summary>
    public Vector3 BoundsMin { get; internal set; }
    public Vector3 BoundsMax { get; internal set; }

    /// <summary>The farthest point of the shape, in its entity's local space, along a local direction.</summary>
    internal abstract Vector3 SupportLocal(Vector3 direction);

    /// <summary>Local-space bounds of the shape.</summary>
    internal abstract void LocalBounds(out Vector3 min, out Vector3 max);

    /// <summary>A point well inside the shape, in local space.</summary>
    internal abstract Vector3 LocalCentre { get; }

    protected internal override void Awake() => Scene.Physics.Register(this);

    protected internal override void OnDestroy() => Entity.Scene?.Physics.Unregister(this);

    // A new collider knows no bounds until its first step; the shape itself is content and stays.
    protected internal override void RestoreBuilt()
    {
        BoundsMin = default;
        BoundsMax = default;
    }

    internal int WorldIndex = -1;
    internal int Sequence;
}
