/*
 * Tests how PolyColliderGen turns 2D outlines into flat 3D collision meshes and back again. Two
 * tests check CreateMesh alone on small point lists. The others build a scene through the Scene
 * helper, with a generator on the root and three outlined children, then run the generator's
 * commands and inspect which colliders and records remain. CreateColliders replaces outlines with
 * meshes and records them in colliders, and RecreateColliders uses those records to restore the
 * outlines.
 */
using System.Numerics;
using Voidbore.Game.Tests.Support;
using Voidbore.Game.Util;
using Voidbore.Runtime.Design;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Tests.Util;

public class PolyColliderGenTests
{
    private static readonly Vector2[] SquareCcw = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };

    [Fact]
    public void The_square_becomes_a_slab_of_eight_vertices_and_thirty_six_indices()
    {
        var mesh = PolyColliderGen.CreateMesh(SquareCcw);

        // The outline appears twice, at z -0.05 and then at 0.05, so vertex i of the first layer
        // has its partner at i + 4.
        Assert.Equal(new[]
        {
            new Vector3(0, 0, -0.05f), new Vector3(1, 0, -0.05f), new Vector3(1, 1, -0.05f), new Vector3(0, 1, -0.05f),
            new Vector3(0, 0, 0.05f), new Vector3(1, 0, 0.05f), new Vector3(1, 1, 0.05f), new Vector3(0, 1, 0.05f),
        }, mesh.Vertices);
        // The first two rows are the caps, two triangles each. The other four are the sides, one
        // row per edge, with the last edge closing from point 3 to point 0. That makes 12 + 24 =
        // 36 indices, compared in exact order.
        Assert.Equal(new[]
        {
            3, 2, 1, 1, 0, 3,
            5, 6, 7, 7, 4, 5,
            0, 4, 1, 1, 5, 4,
            1, 5, 2, 2, 6, 5,
            2, 6, 3, 3, 7, 6,
            3, 7, 0, 0, 4, 7,
        }, mesh.Triangles);
    }

    [Fact]
    public void Fewer_than_three_points_give_side_faces_only()
    {
        var mesh = PolyColliderGen.CreateMesh(new[] { new Vector2(0, 0), new Vector2(1, 0) });
        // Two points give two vertices per layer. The edges 0 to 1 and back to 0 add six indices
        // each, and no cap triangles are made.
        Assert.Equal(4, mesh.Vertices.Length);
        Assert.Equal(12, mesh.Triangles.Length);
    }

    private static (TestGame game, Entity root, Entity[] children, PolyColliderGen generator) Scene(bool inactiveLast = false)
    {
        Entity root = null!;
        var children = new Entity[3];
        PolyColliderGen generator = null!;
        var game = TestGame.WithScene(scene =>
        {
            root = scene.CreateEntity("hazard");
            // The root already carries one mesh collider before the generator runs. Tests that
            // later count exactly one mesh per active outline also prove that this one does not
            // stay on as an extra.
            root.AddComponent<MeshCollider>();
            generator = root.AddComponent<PolyColliderGen>();
            for (var i = 0; i < 3; i++)
            {
                children[i] = root.AddChild("variant" + i);
                var outline = children[i].AddComponent<PolygonCollider2D>();
                // The widths are 1, 2 and 3, so the largest X of a mesh or a restored outline
                // tells which child it came from.
                outline.SetPath(0, new[] { new Vector2(0, 0), new Vector2(i + 1, 0), new Vector2(i + 1, 1), new Vector2(0, 1) });
            }
            if (inactiveLast) children[2].SetActive(false);
        });
        game.Frame();
        return (game, root, children, generator);
    }

    /// <summary>
    /// Includes inactive entities, so an empty result means the outlines were removed, not merely
    /// switched off with their entity.
    /// </summary>
    private static List<T> Under<T>(Entity root) where T : class => root.GetComponentsInChildren<T>(includeInactive: true);

    [Fact]
    public void CreateColliders_puts_one_convex_mesh_per_outline_on_the_entity_in_order_and_hides_the_outlines()
    {
        var (game, root, children, generator) = Scene();
        // Disposes the game, and with it the engine, when the test ends, even if an assertion
        // fails.
        using var _ = game;

        generator.CreateColliders();

        var meshes = new List<MeshCollider>();
        root.GetComponents(meshes);
        Assert.Equal(3, meshes.Count);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(meshes[i].Convex);
            // Mesh i must reach X = i + 1, which proves that meshes follow the order of the
            // children.
            Assert.Equal(i + 1f, meshes[i].Vertices.Max(v => v.X));
        }
        Assert.Empty(Under<PolygonCollider2D>(root));
        Assert.Equal(children, generator.colliders.Select(c => c.owner));
    }

    [Fact]
    public void RecreateColliders_restores_the_outlines_and_keeps_the_record_of_a_deleted_child()
    {
        var (game, root, children, generator) = Scene();
        using var _ = game;
        generator.CreateColliders();

        // The child has to be gone before RecreateColliders runs, so that its record has no living
        // entity to go back to.
        game.Scene.DestroyImmediate(children[1]);
        generator.RecreateColliders();

        var restored = Under<PolygonCollider2D>(root);
        Assert.Equal(new[] { children[0], children[2] }, restored.Select(p => p.Entity));
        // The second restored outline belongs to the third child, whose width is 3.
        Assert.Equal(3f, restored[1].GetPath(0).Max(p => p.X));
        var kept = Assert.Single(generator.colliders);
        Assert.Same(children[1], kept.owner);

        generator.CreateColliders();
        var meshes = new List<MeshCollider>();
        root.GetComponents(meshes);
        // Only the two surviving outlines yield meshes. The three from the first run must not pile
        // up beside them, and the kept record of the deleted child adds none.
        Assert.Equal(2, meshes.Count);
    }

    [Fact]
    public void Recreating_after_creating_brings_all_three_back_and_empties_the_records()
    {
        var (game, root, _, generator) = Scene();
        using var _ = game;
        generator.CreateColliders();
        generator.RecreateColliders();
        Assert.Equal(3, Under<PolygonCollider2D>(root).Count);
        Assert.Empty(generator.colliders);
    }

    [Fact]
    public void An_outline_of_several_paths_comes_back_with_all_of_them()
    {
        var (game, _, children, generator) = Scene();
        using var _ = game;
        var island = new[] { new Vector2(5, 5), new Vector2(6, 5), new Vector2(6, 6) };
        children[0].GetComponent<PolygonCollider2D>()!.SetPath(1, island);

        // Hiding alone, without building meshes, must already record what is needed to restore the
        // outlines.
        generator.Hide2DColliders();
        generator.RecreateColliders();

        var restored = children[0].GetComponent<PolygonCollider2D>()!;
        Assert.Equal(2, restored.pathCount);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) }, restored.GetPath(0));
        Assert.Equal(island, restored.GetPath(1));
    }

    [Fact]
    public void An_inactive_outline_gets_no_mesh_but_is_still_recorded_and_removed()
    {
        var (game, root, children, generator) = Scene(inactiveLast: true);
        using var _ = game;

        generator.CreateColliders();

        var meshes = new List<MeshCollider>();
        root.GetComponents(meshes);
        // Two meshes but three records: being inactive excludes an outline from mesh building, not
        // from hiding, so it can still be restored later.
        Assert.Equal(2, meshes.Count);
        Assert.Empty(Under<PolygonCollider2D>(root));
        Assert.Equal(children, generator.colliders.Select(c => c.owner));
    }

    [Fact]
    public void The_four_commands_are_offered_in_the_designer_menu_and_DebugInfo_logs_shape_and_path_counts()
    {
        var (game, root, _, _) = Scene();
        using var _ = game;
        // This outline sits on the generator's own entity and has two paths, while those of the
        // children have one each. The path count of 2 expected in the log therefore belongs to
        // this outline.
        var outline = root.AddComponent<PolygonCollider2D>();
        outline.SetPath(0, SquareCcw);
        outline.SetPath(1, SquareCcw);

        // Filtered by target, since other components in the scene may offer commands too. The
        // order of the labels is checked as well.
        var labels = DesignerCommands.List(game.Scene).Where(c => c.Target is PolyColliderGen).Select(c => c.Label).ToList();
        Assert.Equal(new[] { "CreateColliders", "Hide 2D Colliders", "RecreateColliders", "DebugInfo" }, labels);

        // Drops lines logged while the scene was built, so the comparison below sees only the
        // command's output.
        game.ClearLog();
        Assert.Equal(1, DesignerCommands.Run(game.Scene, "DebugInfo"));
        Assert.Equal(new[] { "2", "2" }, game.Log);
    }
}
