using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Tests.Physics;

/// <summary>Keeps a copy of every collision its entity hears about (the world reuses its collision objects).</summary>
public sealed class CollisionLog : Component
{
    public readonly List<Heard> Entries = new();

    protected internal override void OnCollisionEnter(Collision collision)
    {
        var contacts = new List<ContactPoint>();
        for (var i = 0; i < collision.ContactCount; i++) contacts.Add(collision.GetContact(i));
        Entries.Add(new Heard(collision.Other, collision.OtherBody, contacts, Engine.Time.FrameCount));
    }

    public sealed record Heard(Collider Other, Entity OtherBody, List<ContactPoint> Contacts, long Frame);
}
