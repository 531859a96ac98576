using System.Diagnostics;
using System.Numerics;
using Voidbore.Game.Composition;
using Voidbore.Game.Composition.WorldTemplates;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Game.World;
using Voidbore.Runtime;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Bench.Flight;

/// <summary>
/// A run's frame in the real game scene, headless: the ship flying, hazards of the world's kinds drifting
/// towards it, bullets in flight with their trails, the tube's stars and clouds, the run screen and its
/// bars. Hazards and bullets keep to lanes clear of the ship and are moved ahead again once behind it,
/// so the counts hold steady and nothing is created or destroyed while measuring. The baseline is the
/// frame of an empty scene in the same engine. Then the physics step alone as the hazards grow from
/// 100 to 10,000, per collider, which n log n growth keeps near log n / log 100.
/// </summary>
public static class FlightBench
{
    private const double Step = 1.0 / 60.0;

    public static void Run(TextWriter o)
    {
        o.WriteLine("Flight: a run's frame (game scene, run screen, ship, hazards, bullets, particles)");
        var empty = Best(3, MeasureEmpty);
        o.WriteLine($"  empty scene: {empty * 1e6,8:F2} µs per frame");

        var run = MeasureRun(300, 200, 3);
        o.WriteLine($"  run with {run.Hazards} hazards ({run.Colliders} colliders enabled), {run.Bullets} bullets, {run.Particles} live particles:");
        o.WriteLine($"               {run.FrameSeconds * 1e6,8:F1} µs per frame, {run.FrameSeconds / empty,6:F0} × the empty frame, " +
                    $"{run.BytesPerFrame,5:F1} bytes allocated per frame in steady flight");
        o.WriteLine($"  goal: ≤ 1000 µs per frame (a sixteenth of a 60 Hz frame), 0 bytes per frame");

        o.WriteLine("  physics step alone, hazards on the tube wall flying at the ship:");
        var baseline = 0.0;
        foreach (var n in new[] { 100, 1_000, 10_000 })
        {
            var m = MeasureRun(n, 0, 1, physicsOnly: true);
            var perCollider = m.PhysicsSeconds * 1e9 / m.Colliders;
            if (baseline == 0) baseline = perCollider;
            o.WriteLine($"    {m.Colliders,6} colliders: {m.PhysicsSeconds * 1e3,7:F3} ms per step, {perCollider,7:F1} ns per collider, " +
                        $"ratio vs 100 {perCollider / baseline,5:F2} (n log n predicts {Math.Log(n) / Math.Log(100),4:F2}, n predicts {n / 100,3}), {m.Candidates} candidate pairs");
        }
    }

    private static double Best(int tries, Func<double> measure)
    {
        var best = double.MaxValue;
        for (var i = 0; i < tries; i++) best = Math.Min(best, measure());
        return best;
    }

    /// <summary>Seconds per frame of a scene with nothing in it.</summary>
    private static double MeasureEmpty()
    {
        using var engine = new Engine(new EngineOptions { Seed = 3 });
        engine.AddScene(new SceneDefinition("Empty", _ => { }));
        engine.LoadScene(0);
        for (var i = 0; i < 120; i++) engine.Frame(Step);
        var clock = Stopwatch.StartNew();
        const int frames = 6000;
        for (var i = 0; i < frames; i++) engine.Frame(Step);
        return clock.Elapsed.TotalSeconds / frames;
    }

    private readonly record struct Result(int Hazards, int Colliders, int Bullets, int Particles, double FrameSeconds, double BytesPerFrame, double PhysicsSeconds, int Candidates);

    /// <summary>Hazards per unit of depth, as dense as the densest sequences get; the band grows with the count.</summary>
    private const float HazardsPerDepthUnit = 2.5f;

    private static Result MeasureRun(int hazardCount, int bulletCount, int tries, bool physicsOnly = false)
    {
        using var engine = new Engine(new EngineOptions { Seed = 7 });
        GameBoot.Start(engine, new GameOptions { ScoreHost = "" });
        for (var i = 0; i < 30; i++) engine.Frame(Step);
        var scene = engine.ActiveScene!;
        var rig = scene.FindComponent<ForwardAndCamera>()!;
        rig.spawnerTemplate = new ObjectTemplate("QuietSpawner", _ => new Entity("QuietSpawner"));
        scene.Services.Get<GameController>().SwapState(Voidbore.Game.Composition.RunScreenContent.WindowName);
        var ship = scene.Services.Get<ShipController>();
        ship.godMode = true;
        for (var i = 0; i < 10; i++) engine.Frame(Step);

        var random = new Random(17);
        var band = hazardCount / HazardsPerDepthUnit;
        var hazards = new FloatingObject[hazardCount];
        var kinds = WorldTemplates.Kinds;
        var templates = new ObjectTemplate[kinds.Length];
        for (var k = 0; k < kinds.Length; k++) templates[k] = WorldTemplates.Hazard(kinds[k], new Dictionary<string, string>());
        for (var i = 0; i < hazardCount; i++)
        {
            // Shooters would fire bullets of their own and change the counts; the bench keeps to the others.
            var kind = i % 6;
            var depth = ship.position.Z + 10f + random.NextSingle() * band;
            var copy = scene.Instantiate(templates[kind], new Vector3(0f, 0f, depth));
            var floating = copy.GetComponent<FloatingObject>()!;
            floating.position.X = Lane(random);
            floating.speed = new Vector3(0f, 0f, -8f);
            hazards[i] = floating;
        }
        var bullets = new Entity[bulletCount];
        var bulletTemplate = WorldTemplates.Bullet(0);
        for (var i = 0; i < bulletCount; i++)
        {
            var angle = PointInTube.ClockAngle(Lane(random));
            var at = new Vector3(MathF.Cos(angle) * 2f, MathF.Sin(angle) * 2f, ship.position.Z + 10f + random.NextSingle() * 96f);
            bullets[i] = scene.Instantiate(bulletTemplate, at);
        }

        void Recycle()
        {
            var shipZ = ship.position.Z;
            for (var i = 0; i < hazards.Length; i++)
            {
                if (hazards[i].position.Z < shipZ - 15f) hazards[i].position.Z += band;
            }
            for (var i = 0; i < bullets.Length; i++)
            {
                var p = bullets[i].LocalPosition;
                if (p.Z < shipZ - 15f) bullets[i].LocalPosition = p with { Z = p.Z + 96f };
            }
        }

        // Long enough for the intro, the trails and the tube's particles to reach their steady numbers.
        for (var i = 0; i < 300; i++) { Recycle(); engine.Frame(Step); }

        var best = double.MaxValue;
        var bytes = double.MaxValue;
        var physics = double.MaxValue;
        const int frames = 600;
        for (var t = 0; t < tries; t++)
        {
            var physicsTicks = 0L;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                Recycle();
                engine.Frame(Step);
                if (physicsOnly)
                {
                    // The same placement stepped again: the broad and narrow phase at this many colliders.
                    var start = clock.ElapsedTicks;
                    scene.Physics.Step(0f);
                    physicsTicks += clock.ElapsedTicks - start;
                }
            }
            var elapsed = clock.Elapsed.TotalSeconds;
            bytes = Math.Min(bytes, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
            best = Math.Min(best, elapsed / frames);
            physics = Math.Min(physics, physicsTicks / (double)Stopwatch.Frequency / frames);
        }

        var particles = 0;
        foreach (var system in scene.FindComponents<ParticleSystem>()) particles += system.ParticleCount;
        var enabled = 0;
        foreach (var collider in scene.FindComponents<Voidbore.Runtime.Physics.Collider>())
            if (collider.IsActiveAndEnabled) enabled++;
        if (!scene.Services.Get<RunSessions>().Current.isRunning || ship.isDead) throw new InvalidOperationException("the run ended during the bench");
        return new Result(hazardCount, enabled, bulletCount, particles, best, bytes, physics, scene.Physics.LastCandidatePairs);
    }

    /// <summary>A clock position in the upper part of the tube, away from the ship at 6.</summary>
    private static float Lane(Random random) => 8.5f + random.NextSingle() * 7f;
}
