using System.Numerics;
using Voidbore.Runtime.Design;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Util;

/// <summary>
/// Turns the flat outlines drawn on a picture's entities into thin convex mesh colliders on this
/// entity, one per outline in hierarchy order, and keeps the outlines so they can be edited again.
/// A design tool: nothing in the running game calls it.
/// </summary>
public sealed class PolyColliderGen : Component
{
    public const float HalfThickness = 0.05f;

    public List<ColliderContainer> colliders = new();

    [DesignerCommand("CreateColliders")]
    public void CreateColliders()
    {
        var meshes = new List<MeshCollider>();
        Entity.GetComponents(meshes);
        foreach (var mesh in meshes) DestroyNow(mesh);

        var outlines = new List<PolygonCollider2D>();
        Entity.GetComponentsInChildren(outlines, includeInactive: false);
        foreach (var outline in outlines) AddMeshCollider(Entity, CreateMesh(outline.GetPath(0)));

        Hide2DColliders();
    }

    [DesignerCommand("Hide 2D Colliders")]
    public void Hide2DColliders()
    {
        var outlines = new List<PolygonCollider2D>();
        Entity.GetComponentsInChildren(outlines, includeInactive: true);
        foreach (var outline in outlines)
        {
            colliders.Add(new ColliderContainer
            {
                owner = outline.Entity,
                polygon = (Vector2[])outline.GetPath(0).Clone(),
                morePaths = CopyPathsAfterFirst(outline),
            });
            DestroyNow(outline);
        }
    }

    [DesignerCommand("RecreateColliders")]
    public void RecreateColliders()
    {
        var keep = new List<ColliderContainer>();
        foreach (var record in colliders)
        {
            if (!Exists(record.owner))
            {
                keep.Add(record);
                continue;
            }
            var outline = record.owner!.AddComponent<PolygonCollider2D>();
            outline.SetPath(0, (Vector2[])record.polygon.Clone());
            for (var i = 0; i < record.morePaths.Length; i++) outline.SetPath(i + 1, (Vector2[])record.morePaths[i].Clone());
        }
        colliders.Clear();
        colliders.AddRange(keep);
    }

    [DesignerCommand("DebugInfo")]
    public void PrintInfo()
    {
        var outline = GetComponent<PolygonCollider2D>();
        if (outline is null) return;
        Engine.Log.Write(outline.shapeCount.ToString(System.Globalization.CultureInfo.InvariantCulture), this);
        Engine.Log.Write(outline.pathCount.ToString(System.Globalization.CultureInfo.InvariantCulture), this);
    }

    /// <summary>Adds a disabled-or-enabled convex mesh collider with <paramref name="mesh"/> to <paramref name="owner"/>.</summary>
    public static MeshCollider AddMeshCollider(Entity owner, ColliderMesh mesh, bool enabled = true)
    {
        var collider = owner.AddComponent<MeshCollider>();
        collider.SetMesh(mesh.Vertices, mesh.Triangles);
        collider.Convex = true;
        collider.Enabled = enabled;
        return collider;
    }

    /// <summary>
    /// A slab 0.1 thick around the outline's plane: front face, back face, then two triangles for each
    /// side, so 2n vertices and 2t + 6n indices for n points and t triangle indices.
    /// </summary>
    internal static ColliderMesh CreateMesh(Vector2[] points)
    {
        var front = new Triangulator(points).Triangulate();
        var n = points.Length;
        var t = front.Length;
        var vertices = new Vector3[2 * n];
        for (var i = 0; i < n; i++)
        {
            vertices[i] = new Vector3(points[i].X, points[i].Y, -HalfThickness);
            vertices[n + i] = new Vector3(points[i].X, points[i].Y, HalfThickness);
        }

        var triangles = new int[2 * t + 6 * n];
        var k = 0;
        for (var i = 0; i < t; i++) triangles[k++] = front[i];
        for (var i = 0; i + 2 < t; i += 3)
        {
            triangles[k++] = front[i + 2] + n;
            triangles[k++] = front[i + 1] + n;
            triangles[k++] = front[i] + n;
        }
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            triangles[k++] = i;
            triangles[k++] = n + i;
            triangles[k++] = j;
            triangles[k++] = j;
            triangles[k++] = n + j;
            triangles[k++] = n + i;
        }
        return new ColliderMesh(vertices, triangles);
    }

    private static Vector2[][] CopyPathsAfterFirst(PolygonCollider2D outline)
    {
        if (outline.pathCount <= 1) return Array.Empty<Vector2[]>();
        var paths = new Vector2[outline.pathCount - 1][];
        for (var i = 1; i < outline.pathCount; i++) paths[i - 1] = (Vector2[])outline.GetPath(i).Clone();
        return paths;
    }

    private static void DestroyNow(Component component)
    {
        var scene = component.Entity.Scene;
        if (scene is not null) scene.DestroyImmediate(component);
    }

    /// <summary>An outline taken off by <see cref="Hide2DColliders"/>, waiting to be put back.</summary>
    public sealed class ColliderContainer
    {
        public Entity? owner;
        public Vector2[] polygon = Array.Empty<Vector2>();

        /// <summary>Any paths after the first, so an outline with holes or islands comes back whole.</summary>
        public Vector2[][] morePaths = Array.Empty<Vector2[]>();
    }
}
