using System.Numerics;

namespace Voidbore.Runtime.Physics;

/// <summary>
/// Where two colliders touch. <see cref="ThisCollider"/> is the receiver's own collider,
/// <see cref="OtherCollider"/> the other side's; <see cref="Normal"/> points from the other side towards the receiver.
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Collider ThisCollider, Collider OtherCollider, Vector3 Normal = default);
