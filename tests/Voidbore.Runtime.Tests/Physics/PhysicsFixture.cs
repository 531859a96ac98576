/*
 * Builds the entities, colliders and vertex arrays that the physics tests share. Box and AddBox
 * make box colliders, while Slab and BoxCorners only compute points, which Mesh then gives to a
 * convex MeshCollider. Nothing is kept here between calls; what is created belongs to the caller's
 * scene or entity.
 */
using System.Numerics;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Tests.Scenes;

namespace Voidbore.Runtime.Tests.Physics;

/// <summary>Small builders for bodies and colliders in a test scene.</summary>
public static class PhysicsFixture
{
    public static Entity Box(TestScene t, string name, Vector3 position, Vector3 size, bool body = false, bool kinematic = false)
    {
        var e = t.Scene.CreateEntity(name);
        e.LocalPosition = position;
        // The kinematic flag counts only together with body; without a body the entity gets a
        // collider alone.
        if (body) e.AddComponent<Rigidbody>().IsKinematic = kinematic;
        var box = e.AddComponent<BoxCollider>();
        box.Size = size;
        return e;
    }

    public static BoxCollider AddBox(Entity e, Vector3 center, Vector3 size)
    {
        var box = e.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        return box;
    }

    /// <summary>The slab the collider generator makes from a 2D outline: the outline at z = ±0.05.</summary>
    public static Vector3[] Slab(params Vector2[] outline)
    {
        // Outline point i lands at index i for z = -0.05 and at outline.Length + i for z = 0.05,
        // so a triangle gives six vertices.
        var vertices = new Vector3[outline.Length * 2];
        for (var i = 0; i < outline.Length; i++)
        {
            vertices[i] = new Vector3(outline[i], -0.05f);
            vertices[outline.Length + i] = new Vector3(outline[i], 0.05f);
        }
        return vertices;
    }

    public static Vector3[] BoxCorners(Vector3 size)
    {
        var h = size / 2;
        var corners = new Vector3[8];
        // Bits 0, 1 and 2 of i pick the signs of x, y and z: i = 5 gives (h.X, -h.Y, h.Z).
        for (var i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        return corners;
    }

    public static MeshCollider Mesh(Entity e, Vector3[] vertices)
    {
        var mesh = e.AddComponent<MeshCollider>();
        mesh.Vertices = vertices;
        mesh.Convex = true;
        return mesh;
    }
}
