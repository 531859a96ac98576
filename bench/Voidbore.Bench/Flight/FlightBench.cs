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
/// so the counts hold steady. The baseline does the same work without the engine: a plain loop over the
/// same hazards and bullets that drifts, spins and places each one and moves it ahead again once behind.
/// Then the frame while hazards are spawned ahead and remove themselves behind the ship, at the game's
/// real density (the densest sequence: 18 hazards in 2 s) and at 10 times that, with bullets flying down
/// the tube past the ship, laser shots leaving it and spark effects burning out at the same rate, and the bytes those
/// frames allocate: with the scene's pools off (every copy built afresh, as the game did before it pooled)
/// and on, in the same run. Then the physics step alone as the hazards grow from 100 to 10,000, per collider,
/// which n log n growth keeps near log n / log 100.
/// </summary>
public static class FlightBench
{
    private const double Step = 1.0 / 60.0;

    public static void Run(TextWriter o)
    {
        o.WriteLine("Flight: a run's frame (game scene, run screen, ship, hazards, bullets, particles)");
        var empty = Best(3, MeasureEmpty);
        o.WriteLine($"  empty scene: {empty * 1e6,8:F2} µs per frame (for reference)");

        var run = MeasureRun(300, 200, 3);
        var plain = Best(3, () => MeasurePlainLoop(300, 200));
        o.WriteLine($"  baseline: a plain loop over the same 300 hazards and 200 bullets (drift, spin, place, move ahead): {plain * 1e6,8:F2} µs per frame");
        o.WriteLine($"  run with {run.Hazards} hazards ({run.Colliders} colliders enabled), {run.Bullets} bullets, {run.Particles} live particles:");
        o.WriteLine($"               {run.FrameSeconds * 1e6,8:F1} µs per frame, {run.FrameSeconds / plain,6:F1} × the plain loop, " +
                    $"{run.BytesPerFrame,5:F1} bytes allocated per frame in steady flight");
        o.WriteLine($"  goal: ≤ 1000 µs per frame (a sixteenth of a 60 Hz frame), 0 bytes per frame");

        foreach (var (label, perSecond) in new[] { ("the game's real density", 9f), ("10 × the real density", 90f) })
        {
            o.WriteLine($"  spawning {perSecond:0} hazards, {perSecond:0} bullets, {perSecond / 2:0.#} laser shots and {perSecond:0} spark effects a second ({label}), each removing itself:");
            foreach (var pooled in new[] { false, true })
            {
                var churn = MeasureChurn(perSecond, pooled);
                o.WriteLine($"    pools {(pooled ? "on: " : "off:")} {churn.Live,4} hazards live, {churn.FrameSeconds * 1e6,7:F1} µs per frame, {churn.FrameSeconds / plain,5:F1} × the plain loop, " +
                            $"{churn.BytesPerFrame,6:F0} bytes allocated per frame, {churn.BytesPerSpawnFrame,6:F0} per frame that spawns (goal 0); " +
                            $"{churn.Built} copies built, {churn.Reused} taken again from the pools while measured");
            }
        }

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

    /// <summary>
    /// The same steady flight as <see cref="MeasureRun"/> without the engine: each hazard drifts, spins,
    /// is placed from its tube coordinates and moves ahead again once behind; each bullet flies.
    /// </summary>
    private static double MeasurePlainLoop(int hazardCount, int bulletCount)
    {
        var random = new Random(17);
        var band = hazardCount / HazardsPerDepthUnit;
        var tube = new Vector3[hazardCount];
        var spin = new float[hazardCount];
        var turn = new Quaternion[hazardCount];
        var placed = new Vector3[hazardCount];
        var bullets = new Vector3[bulletCount];
        var shipZ = 0f;
        for (var i = 0; i < hazardCount; i++)
        {
            tube[i] = new Vector3(Lane(random), 2f, 10f + random.NextSingle() * band);
            spin[i] = -70f + random.NextSingle() * 140f;
            turn[i] = Quaternion.Identity;
        }
        for (var i = 0; i < bulletCount; i++) bullets[i] = new Vector3(0f, 2f, 10f + random.NextSingle() * 96f);
        var speed = new Vector3(0f, 0f, -8f);
        const float dt = (float)Step;
        void Frame()
        {
            shipZ += 1f * dt;
            for (var i = 0; i < tube.Length; i++)
            {
                if (tube[i].Z < shipZ - 15f) tube[i].Z += band;
                var theta = PointInTube.ClockAngle(tube[i].X);
                placed[i] = new Vector3(MathF.Cos(theta) * tube[i].Y, MathF.Sin(theta) * tube[i].Y, tube[i].Z);
                tube[i] += speed * dt;
                turn[i] = Quaternion.Normalize(turn[i] * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spin[i] * dt / PointInTube.RadiansToDegrees));
            }
            for (var i = 0; i < bullets.Length; i++)
            {
                if (bullets[i].Z < shipZ - 15f) bullets[i].Z += 96f;
                bullets[i].Z -= 22f * dt;
            }
        }
        for (var i = 0; i < 300; i++) Frame();
        const int frames = 6000;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) Frame();
        var seconds = clock.Elapsed.TotalSeconds / frames;
        GC.KeepAlive(placed);
        GC.KeepAlive(turn);
        return seconds;
    }

    private readonly record struct Churn(int Live, double FrameSeconds, double BytesPerFrame, double BytesPerSpawnFrame, long Built, long Reused);

    /// <summary>
    /// Hazards of every kind but the shooters copied in ahead of the ship at a steady rate, leaving by themselves
    /// behind it; bullets of every kind flying at the ship from the same place, passing it and leaving once far
    /// behind; the ship's laser shots flying ahead until they fade; spark effects burning out beside the hazards.
    /// </summary>
    private static Churn MeasureChurn(float perSecond, bool pooled)
    {
        using var engine = new Engine(new EngineOptions { Seed = 11 });
        GameBoot.Start(engine, new GameOptions { ScoreHost = "" });
        for (var i = 0; i < 30; i++) engine.Frame(Step);
        var scene = engine.ActiveScene!;
        scene.Pools.Enabled = pooled;
        var rig = scene.FindComponent<ForwardAndCamera>()!;
        rig.spawnerTemplate = new ObjectTemplate("QuietSpawner", _ => new Entity("QuietSpawner"));
        scene.Services.Get<GameController>().SwapState(Voidbore.Game.Composition.RunScreenContent.WindowName);
        var ship = scene.Services.Get<ShipController>();
        ship.godMode = true;
        for (var i = 0; i < 10; i++) engine.Frame(Step);
        var kinds = WorldTemplates.Kinds;
        var templates = new ObjectTemplate[6];
        for (var k = 0; k < templates.Length; k++) templates[k] = WorldTemplates.Hazard(kinds[k], new Dictionary<string, string>());
        // Aimed bullets would find the ship, and its hits are not spawning: the churn keeps to the others.
        var bullets = new List<ObjectTemplate>();
        for (var b = 0; b < WorldTemplates.BulletKinds.Length; b++)
            if (!WorldTemplates.BulletKinds[b].aim) bullets.Add(WorldTemplates.Bullet(b));
        var sparks = new ObjectTemplate[3];
        for (var size = 0; size < sparks.Length; size++) sparks[size] = WorldTemplates.Spark(size, () => null);
        var laser = (BasicLazor)ship.weapon!;
        var random = new Random(5);
        var owed = 0f;
        var spawned = 0;
        var spawnedThisFrame = false;
        void Frame()
        {
            owed += perSecond * (float)Step;
            spawnedThisFrame = owed >= 1f;
            while (owed >= 1f)
            {
                owed -= 1f;
                var ahead = new Vector3(0f, 0f, ship.position.Z + 80f);
                var copy = scene.Instantiate(templates[spawned % templates.Length], ahead);
                var floating = copy.GetComponent<FloatingObject>()!;
                floating.position.X = Lane(random);
                var angle = PointInTube.ClockAngle(Lane(random));
                scene.Instantiate(bullets[spawned % bullets.Count], new Vector3(MathF.Cos(angle) * 2f, MathF.Sin(angle) * 2f, ahead.Z));
                var spark = scene.Instantiate(sparks[spawned % sparks.Length], new Vector3(MathF.Cos(angle) * 2f, MathF.Sin(angle) * 2f, ship.position.Z + 20f));
                spark.GetComponent<Sparks>()!.color = new Color(1f, 0.6f, 0.2f, 1f);
                if (spawned % 2 == 0) laser.Shoot();
                spawned++;
            }
            engine.Frame(Step);
        }
        // Long enough for the first hazards, bullets and shots to leave: the live counts are steady from here.
        for (var i = 0; i < 1500; i++) Frame();
        const int frames = 1200;
        var pools = scene.Pools;
        var (built, reused) = (pools.Built, pools.Reused);
        long spawnBytes = 0;
        var spawnFrames = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var frameBefore = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            if (!spawnedThisFrame) continue;
            spawnBytes += GC.GetAllocatedBytesForCurrentThread() - frameBefore;
            spawnFrames++;
        }
        var seconds = clock.Elapsed.TotalSeconds / frames;
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        if (!scene.Services.Get<RunSessions>().Current.isRunning || ship.isDead) throw new InvalidOperationException("the run ended during the bench");
        return new Churn(scene.FindComponents<FloatingObject>().Count, seconds, bytes, spawnBytes / (double)Math.Max(1, spawnFrames),
            pools.Built - built, pools.Reused - reused);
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
