using System.Diagnostics;
using System.Numerics;
using Voidbore.Runtime;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Bench.Physics;

/// <summary>
/// The physics step's cost with 100, 1,000 and 10,000 colliders laid out like a run's hazards: convex
/// slabs around the tube wall at a fixed density along the depth, a tenth of them shots or bullets with
/// bodies in flight, and the ship's three colliders. The hazards drift around the tube every step, as
/// their placement does. Cost per collider against the 100 case shows the growth: n log n growth keeps
/// the ratio near log n / log 100 (1.5 at 1,000 and 2.0 at 10,000), a quadratic one near n / 100.
/// </summary>
public static class PhysicsBench
{
    private const float HazardsPerDepthUnit = 2.3f;
    private const float TubeRadius = 2f;

    public static void Run(TextWriter o)
    {
        o.WriteLine("Physics: one step (move bodies, broad phase along depth, narrow phase, reports)");
        var sizes = new[] { 100, 1_000, 10_000 };
        var baseline = 0.0;
        foreach (var n in sizes)
        {
            // The best of three runs: the machine's other work only ever adds time.
            var (nanosPerCollider, bytesPerStep, touching, candidates) = Measure(n);
            for (var run = 0; run < 2; run++)
            {
                var again = Measure(n);
                if (again.NanosPerCollider < nanosPerCollider) nanosPerCollider = again.NanosPerCollider;
                bytesPerStep = Math.Max(bytesPerStep, again.BytesPerStep);
            }
            if (n == sizes[0]) baseline = nanosPerCollider;
            var ratio = nanosPerCollider / baseline;
            var nLogN = Math.Log(n) / Math.Log(sizes[0]);
            o.WriteLine($"  {n,6} colliders: {nanosPerCollider,8:F1} ns per collider per step, " +
                        $"{nanosPerCollider * n / 1e6,7:F3} ms per step, ratio vs 100 {ratio,5:F2} " +
                        $"(n log n predicts {nLogN:F2}, n predicts {n / (double)sizes[0]:F0}), " +
                        $"{bytesPerStep,6:F1} bytes allocated per step, {candidates} candidate pairs, {touching} touching");
        }
        o.WriteLine("  goal: ratio near n log n, 0 bytes per step");
    }

    private static (double NanosPerCollider, double BytesPerStep, int Touching, int Candidates) Measure(int colliders)
    {
        using var engine = new Engine(new EngineOptions { Seed = 5 });
        engine.AddScene(new SceneDefinition("PhysicsBench", _ => { }));
        engine.LoadScene(0);
        var scene = engine.ActiveScene!;
        var random = new Random(11);

        var ship = scene.CreateEntity("ship");
        ship.LocalPosition = new Vector3(0, -TubeRadius, 0);
        ship.AddComponent<Rigidbody>().IsKinematic = true;
        AddBox(ship, Vector3.Zero, new Vector3(0.5f, 0.3f, 1f));
        AddBox(ship, new Vector3(-0.6f, 0, 0), new Vector3(0.7f, 0.1f, 0.5f));
        AddBox(ship, new Vector3(0.6f, 0, 0), new Vector3(0.7f, 0.1f, 0.5f));

        var movers = colliders / 10;
        var hazards = colliders - movers - 3;
        var depth = colliders / HazardsPerDepthUnit;
        var slab = Slab(random, 10, 0.4f);
        var hazardEntities = new Entity[hazards];
        var angles = new float[hazards];
        // The spawner creates hazards ahead of the ship as it flies, so they arrive in order of depth.
        var depths = new float[hazards];
        for (var i = 0; i < hazards; i++) depths[i] = random.NextSingle() * depth;
        Array.Sort(depths);
        for (var i = 0; i < hazards; i++)
        {
            var e = scene.CreateEntity("hazard");
            angles[i] = random.NextSingle() * MathF.Tau;
            e.LocalPosition = OnWall(angles[i], depths[i]);
            e.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, random.NextSingle() * MathF.Tau);
            var mesh = e.AddComponent<MeshCollider>();
            mesh.Vertices = slab;
            hazardEntities[i] = e;
        }
        for (var i = 0; i < movers; i++)
        {
            var e = scene.CreateEntity("bullet");
            e.LocalPosition = OnWall(random.NextSingle() * MathF.Tau, random.NextSingle() * depth);
            e.AddComponent<Rigidbody>().Velocity = new Vector3(0, 0, i % 2 == 0 ? -10 : 15);
            AddBox(e, Vector3.Zero, new Vector3(0.15f, 0.15f, 0.3f));
        }
        engine.Frame(1 / 60.0); // first frames start the colliders

        const float step = 1 / 60f;
        var steps = Math.Max(30, 300_000 / colliders);
        void Drift()
        {
            for (var i = 0; i < hazardEntities.Length; i++)
            {
                angles[i] += 0.5f * step;
                var p = hazardEntities[i].LocalPosition;
                hazardEntities[i].LocalPosition = OnWall(angles[i], p.Z);
            }
            ship.LocalPosition += new Vector3(0, 0, step * 6);
        }

        for (var i = 0; i < steps * 3; i++) { Drift(); scene.Physics.Step(step); }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var physicsTicks = 0L;
        for (var i = 0; i < steps; i++)
        {
            Drift();
            var start = clock.ElapsedTicks;
            scene.Physics.Step(step);
            physicsTicks += clock.ElapsedTicks - start;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var seconds = physicsTicks / (double)Stopwatch.Frequency;
        return (seconds * 1e9 / steps / colliders, allocated / (double)steps,
            scene.Physics.LastTouchingPairs, scene.Physics.LastCandidatePairs);
    }

    private static Vector3 OnWall(float angle, float z) => new(MathF.Cos(angle) * TubeRadius, MathF.Sin(angle) * TubeRadius, z);

    private static void AddBox(Entity e, Vector3 center, Vector3 size)
    {
        var box = e.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
    }

    /// <summary>A rock-like convex outline extruded into the collider generator's 0.1-thick slab.</summary>
    private static Vector3[] Slab(Random random, int corners, float radius)
    {
        var vertices = new Vector3[corners * 2];
        for (var i = 0; i < corners; i++)
        {
            var angle = i * MathF.Tau / corners;
            var r = radius * (0.8f + 0.2f * random.NextSingle());
            var point = new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
            vertices[i] = new Vector3(point, -0.05f);
            vertices[corners + i] = new Vector3(point, 0.05f);
        }
        return vertices;
    }
}
