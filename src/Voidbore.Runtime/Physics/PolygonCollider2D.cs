using System.Numerics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Physics;

/// <summary>
/// A flat outline drawn by a designer: one or more closed paths of points in the entity's local x/y plane.
/// It does not collide; tools turn it into convex mesh colliders.
/// </summary>
public sealed class PolygonCollider2D : Component
{
    /// <summary>The paths, each a closed outline.</summary>
    public List<Vector2[]> Points = new();

    public int pathCount => Points.Count;

    /// <summary>Separate closed shapes; each path is one shape.</summary>
    public int shapeCount => Points.Count;

    public Vector2[] GetPath(int index) => index >= 0 && index < Points.Count ? Points[index] : Array.Empty<Vector2>();

    /// <summary>Sets one path, adding empty ones before it as needed.</summary>
    public void SetPath(int index, Vector2[] path)
    {
        if (index < 0) return;
        while (Points.Count <= index) Points.Add(Array.Empty<Vector2>());
        Points[index] = path ?? Array.Empty<Vector2>();
    }
}
