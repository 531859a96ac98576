/*
 * Builds the entities and templates that the world tests share. The template methods return an
 * ObjectTemplate whose factory makes a new entity on each call, while AddShip and AddSpawner build
 * one entity straight away, place it in the given scene and hand back its main component for the
 * test to drive. All and Named then search a scene for what a test has produced.
 */
using System.Numerics;
using Voidbore.Game.Ship;
using Voidbore.Game.Util;
using Voidbore.Game.World;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Tests.World;

/// <summary>Small test-only templates and set-ups for the world's components.</summary>
internal static class WorldFixtures
{
    /// <summary>A one-unit square slab, as the collider generator makes them.</summary>
    public static readonly ColliderMesh Square = PolyColliderGen.CreateMesh(new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) });

    /// <summary>A floating hazard with a damage record and <paramref name="variants"/> pictures, one mesh collider per picture.</summary>
    public static ObjectTemplate Hazard(string name, int variants = 1, Action<Entity>? configure = null) => new(name, _ =>
    {
        var root = new Entity(name);
        var floating = root.AddComponent<FloatingObject>();
        floating.speed = Vector3.Zero;
        root.AddComponent<DamageOnImpact>();
        for (var i = 0; i < variants; i++)
        {
            var child = root.AddChild("variant" + i);
            // The picture starts inactive even when it is the only one, so a hazard shows nothing
            // until a variant is turned on.
            child.SetActive(false);
            child.AddComponent<SpriteRenderer>().Sprite = new Picture(name + i, 4, 4);
            // Colliders sit on the root, not on the picture's child, so a collider and its picture
            // are matched only by the order of adding. A single collider starts enabled; with
            // several, all start disabled.
            PolyColliderGen.AddMeshCollider(root, Square, enabled: variants == 1);
        }
        // Runs last, once for each entity made, so a test can override anything set above.
        configure?.Invoke(root);
        return root;
    });

    /// <summary>
    /// A shooter that stands still, coloured red. With no strategy given, Set is not called and the
    /// component keeps its own starting state.
    /// </summary>
    public static ObjectTemplate Shooter(string name, string? strategy = null) => new(name, _ =>
    {
        var root = new Entity(name);
        var floating = root.AddComponent<FloatingObject>();
        floating.speed = Vector3.Zero;
        var shooter = root.AddComponent<EnemyShooter>();
        shooter.color = new Color(1, 0, 0, 1);
        if (strategy is not null) shooter.Set(strategy);
        root.AddChild("picture").AddComponent<SpriteRenderer>();
        return root;
    });

    /// <summary>
    /// A bullet with a body and a box collider three times as long in z (0.9) as it is wide (0.3).
    /// </summary>
    public static ObjectTemplate BulletTemplate(string name, float speed = 20f, bool aim = false) => new(name, _ =>
    {
        var root = new Entity(name);
        var bullet = root.AddComponent<Bullet>();
        bullet.speed = speed;
        bullet.aim = aim;
        root.AddComponent<Rigidbody>();
        root.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.9f);
        root.AddComponent<SpriteRenderer>();
        return root;
    });

    /// <summary>Three spark effects, named by their size, that last a few frames.</summary>
    public static ObjectTemplate[] SparkTemplates()
    {
        var templates = new ObjectTemplate[3];
        for (var size = 0; size < 3; size++)
        {
            // Declared inside the loop so that each factory captures its own name. The loop
            // variable is shared by all passes and would read 3 by the time a factory runs.
            var name = "sparks_" + size;
            templates[size] = new ObjectTemplate(name, _ =>
            {
                var root = new Entity(name);
                root.AddComponent<Sparks>();
                var particles = root.AddComponent<ParticleSystem>();
                particles.Looping = false;
                particles.EmissionRate = 0;
                // Long enough to be counted after the impact that made it.
                particles.Burst = 1;
                particles.Duration = 0.05f;
                particles.StartLifetime = 3f;
                return root;
            });
        }
        return templates;
    }

    /// <summary>The ship, standing at a depth; it only flies while a run is on.</summary>
    public static ShipController AddShip(Scene scene, float depth = 0f)
    {
        var entity = new Entity("Ship");
        var ship = entity.AddComponent<ShipController>();
        // The 6, 2 offset is held by the component alone; the entity itself is placed at 0, 0
        // below, and the two share only the depth.
        ship.position = new Vector3(6f, 2f, depth);
        // The template hands back the entity already built, so the component returned is the one
        // in the scene. It therefore serves for one instantiation only.
        scene.Instantiate(new ObjectTemplate("Ship", _ => entity), new Vector3(0, 0, depth));
        return ship;
    }

    public static SequenceSpawner AddSpawner(Scene scene, Vector3 position, Action<SequenceSpawner>? configure = null)
    {
        var entity = new Entity("SequenceSpawner");
        var spawner = entity.AddComponent<SequenceSpawner>();
        spawner.sparks = SparkTemplates();
        // Comes after the default sparks, so a test can replace them, and before the entity enters
        // the scene.
        configure?.Invoke(spawner);
        scene.Instantiate(new ObjectTemplate("SequenceSpawner", _ => entity), position);
        return spawner;
    }

    public static List<T> All<T>(Scene scene) where T : class
    {
        var list = new List<T>();
        // Inactive ones count too, so a hazard's hidden pictures are found.
        scene.FindComponents(list, includeInactive: true);
        return list;
    }

    public static List<Entity> Named(Scene scene, string name)
    {
        var list = new List<Entity>();
        // Looks at root entities only, not at children, and passes over those already destroyed
        // but still listed.
        foreach (var root in scene.Roots)
            if (!root.IsDestroyed && root.Name == name) list.Add(root);
        return list;
    }
}
