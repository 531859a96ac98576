using System.Numerics;

namespace Voidbore.Game.Util;

/// <summary>A triangle mesh for a collider: vertices in the owner's local space, three indices per triangle.</summary>
public sealed class ColliderMesh
{
    public ColliderMesh(Vector3[] vertices, int[] triangles)
    {
        Vertices = vertices;
        Triangles = triangles;
    }

    public Vector3[] Vertices { get; }
    public int[] Triangles { get; }
}
