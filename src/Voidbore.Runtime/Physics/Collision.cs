using System.Numerics;

namespace Voidbore.Runtime.Physics;

/// <summary>What a component learns when a collision begins: the other side and where they touch.</summary>
public sealed class Collision
{
    private readonly List<ContactPoint> contacts = new();

    /// <summary>The other entity's collider.</summary>
    public Collider Other { get; internal set; } = null!;

    /// <summary>The contact points, each naming the collider of this side that touched.</summary>
    public IReadOnlyList<ContactPoint> Contacts => contacts;

    internal List<ContactPoint> ContactList => contacts;
}

/// <summary>A point where two colliders touch, and which of the receiver's own colliders it belongs to.</summary>
public readonly record struct ContactPoint(Vector3 Point, Collider ThisCollider, Collider OtherCollider);
