using System.Numerics;

namespace Voidbore.Runtime.Physics;

/// <summary>
/// A mesh in its entity's local space. Collisions treat it as the convex hull of its vertices, which is
/// exact for the convex slabs the collider generator makes; <see cref="Triangles"/> are kept for tools
/// and drawing. Assigning new <see cref="Vertices"/> updates the bounds; after editing the array in
/// place call <see cref="RecalculateBounds"/>.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3 boundsMin;
    private Vector3 boundsMax;
    private Vector3 centre;

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? Array.Empty<Vector3>();
            RecalculateBounds();
        }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles = Array.Empty<int>();

    /// <summary>Collide as the convex hull of the vertices (the only kind this physics knows).</summary>
    public bool Convex = true;

    public void SetMesh(Vector3[] meshVertices, int[] meshTriangles)
    {
        Triangles = meshTriangles ?? Array.Empty<int>();
        Vertices = meshVertices;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            boundsMin = boundsMax = centre = Vector3.Zero;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        var sum = Vector3.Zero;
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
            sum += v;
        }
        boundsMin = min;
        boundsMax = max;
        centre = sum / vertices.Length;
    }

    internal bool HasShape => vertices.Length > 0;

    internal override Vector3 SupportLocal(Vector3 direction)
    {
        var best = vertices[0];
        var bestDot = Vector3.Dot(best, direction);
        for (var i = 1; i < vertices.Length; i++)
        {
            var d = Vector3.Dot(vertices[i], direction);
            if (d > bestDot) { bestDot = d; best = vertices[i]; }
        }
        return best;
    }

    internal override void LocalBounds(out Vector3 min, out Vector3 max)
    {
        min = boundsMin;
        max = boundsMax;
    }

    internal override Vector3 LocalCentre => centre;
}
