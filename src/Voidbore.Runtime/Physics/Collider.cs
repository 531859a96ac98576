using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Physics;

/// <summary>Base of the colliders; the physics world detects overlaps between enabled ones.</summary>
public abstract class Collider : Component
{
}
