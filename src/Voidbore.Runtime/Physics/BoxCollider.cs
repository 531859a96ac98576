using System.Numerics;

namespace Voidbore.Runtime.Physics;

/// <summary>A box in its entity's local space, turned and scaled by the entity's world transform.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    internal override Vector3 SupportLocal(Vector3 direction)
    {
        var half = HalfSize;
        return new Vector3(
            Center.X + (direction.X >= 0 ? half.X : -half.X),
            Center.Y + (direction.Y >= 0 ? half.Y : -half.Y),
            Center.Z + (direction.Z >= 0 ? half.Z : -half.Z));
    }

    internal override void LocalBounds(out Vector3 min, out Vector3 max)
    {
        var half = HalfSize;
        min = Center - half;
        max = Center + half;
    }

    internal override Vector3 LocalCentre => Center;

    // A flat box still has a front and a back, so the separating-axis test keeps all its axes.
    internal Vector3 HalfSize => Vector3.Max(Vector3.Abs(Size) * 0.5f, new Vector3(MinHalfExtent));

    internal const float MinHalfExtent = 1e-4f;
}
