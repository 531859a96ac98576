using System.Numerics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Physics;

/// <summary>
/// What a component learns when a collision begins: the other side and where they touch, one contact per
/// touching pair of colliders. The world reuses these objects: read what you need during the collision
/// step (or before a task's first wait); it is rewritten at the next physics step.
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> contacts = new();

    /// <summary>The other side's collider of the first contact.</summary>
    public Collider Other { get; internal set; } = null!;

    /// <summary>The other side's body entity: the entity of its rigidbody, or of its collider when it has none.</summary>
    public Entity OtherBody { get; internal set; } = null!;

    public Rigidbody? OtherRigidbody { get; internal set; }

    /// <summary>The other side's velocity minus this side's.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>The contact points, each naming the collider of this side that touched.</summary>
    public IReadOnlyList<ContactPoint> Contacts => contacts;

    public int ContactCount => contacts.Count;

    public ContactPoint GetContact(int index) => contacts[index];

    internal List<ContactPoint> ContactList => contacts;
}
