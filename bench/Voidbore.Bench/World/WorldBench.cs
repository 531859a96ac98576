using System.Diagnostics;
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Game.World;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Bench.World;

/// <summary>
/// The frame cost of the densest shipped sequence, replayed back to back so it stays at its peak, with the
/// scene's pools off (every hazard, bullet, shot and spark built afresh) and on, and the bytes of the frames
/// that make one,
/// against a run with an idle spawner as the baseline (measured warm, after one untimed run); the bytes those frames allocate; and the
/// headless playtest's speed in simulated seconds per wall second (this process, like the desktop host,
/// counts calls for optimisation from the start: see runtimeconfig.template.json).
/// </summary>
public static class WorldBench
{
    private const int WarmFrames = 900;
    private const int MeasuredFrames = 1800;

    public static void Run(TextWriter o)
    {
        var library = WorldContent.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        // Once untimed, so the baseline is not the run that pays for the first calls of everything.
        Measure(null, true, out _);
        var empty = Measure(null, true, out _);
        o.WriteLine($"empty run (baseline): {empty.MicrosPerFrame:0.0} us per frame, {empty.BytesPerFrame:0} bytes allocated per frame");
        var menu = MeasureMenu();
        o.WriteLine($"idle main menu: {menu.MicrosPerFrame:0.0} us per frame, {menu.MicrosPerFrame / Math.Max(1e-9, empty.MicrosPerFrame):0.00}x the empty run; {menu.BytesPerFrame:0} bytes allocated per frame");
        Dense(o, library, empty, countBullets: false);
        Dense(o, library, empty, countBullets: true);
        foreach (var pooled in new[] { false, true })
        {
            var flown = MeasureRealRun(pooled);
            o.WriteLine($"a run as the game plays it (the spawner's biomes and sequences, the pilot flying), its second minute, pools {(pooled ? "on" : "off")}: " +
                        $"{flown.MicrosPerFrame:0.0} us per frame, {flown.BytesPerFrame:0} bytes allocated per frame on average, the median frame {flown.MedianBytes}; " +
                        $"{flown.SpawnFrames} frames made hazards, bullets, shots or sparks, {flown.BytesPerSpawnFrame:0} bytes each on average (goal 0)");
        }

        var report = Playtest.Play(runs: 2, seed: 1, contentRoot: null, maxRunSeconds: 240f);
        o.WriteLine($"headless playtest: {report.Speed:0} simulated seconds per wall second (goal >= 500), {report.SimulatedSeconds:0} s simulated in {report.WallSeconds:0.0} s");
    }

    private static void Dense(TextWriter o, WorldLibrary library, Figures empty, bool countBullets)
    {
        var (densest, peak) = Densest(library, countBullets);
        o.WriteLine($"densest sequence {(countBullets ? "counting bullets" : "in hazards")}: {densest.name} ({peak} objects within two seconds at its peak)");
        foreach (var pooled in new[] { false, true })
        {
            var dense = Measure(densest, pooled, out var scene);
            o.WriteLine($"{densest.name} at its peak, pools {(pooled ? "on" : "off")}: {dense.MicrosPerFrame:0.0} us per frame (goal <= 1000), {dense.MicrosPerFrame / Math.Max(1e-9, empty.MicrosPerFrame):0.00}x the empty run; " +
                        $"{dense.BytesPerFrame:0} bytes allocated per frame on average (goal 0), {dense.BytesPerFrame - empty.BytesPerFrame:0} above the empty run; the median frame allocates {dense.MedianBytes} bytes (the empty run's: {empty.MedianBytes}); " +
                        $"{dense.SpawnFrames} frames made hazards, bullets, shots or sparks, {dense.BytesPerSpawnFrame:0} bytes each on average (goal 0)");
            o.WriteLine($"  the pilot's own time is left out; live at the end: {scene.hazards} hazards, {scene.bullets} bullets, {scene.sparks} spark effects, {scene.particles} particles");
        }
    }

    private sealed record Figures(double MicrosPerFrame, double BytesPerFrame, long MedianBytes, int SpawnFrames = 0, double BytesPerSpawnFrame = 0);

    /// <summary>
    /// The sequence with the most objects inside any two seconds of its own pauses: each hazard, and each
    /// bullet its strategy will fire, weighed three times when bullets count.
    /// </summary>
    internal static (BiomeSettings.Sequence, int) Densest(WorldLibrary library, bool countBullets)
    {
        BiomeSettings.Sequence? best = null;
        var bestCount = -1;
        foreach (var biome in library.Biomes.Values)
        {
            foreach (var sequence in biome.parsed)
            {
                var times = new List<float>();
                var t = 0f;
                foreach (var step in sequence.steps)
                {
                    if (string.IsNullOrEmpty(step.spawn)) t += 0.1f * step.delay;
                    else
                    {
                        times.Add(t);
                        if (countBullets) for (var b = 0; b < Bullets(library, step) * 3; b++) times.Add(t);
                    }
                }
                var peak = 0;
                for (var i = 0; i < times.Count; i++)
                {
                    var j = i;
                    while (j < times.Count && times[j] - times[i] < 2f) j++;
                    peak = Math.Max(peak, j - i);
                }
                if (peak > bestCount) { bestCount = peak; best = sequence; }
            }
        }
        return (best!, bestCount);
    }

    private static long Median(long[] values)
    {
        var sorted = (long[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static int Bullets(WorldLibrary library, BiomeSettings.Step step)
    {
        var strategy = step.shooter ?? (step.spawn == "turret" ? "sentry" : step.spawn == "hunter" ? "sniper" : null);
        if (strategy is null) return 0;
        var asset = library.Strategies.Find(s => s.Name == strategy);
        return asset is null ? 0 : StrategyLine.Split(asset.Text).Count(l => l.Trim().Length > 0);
    }

    /// <summary>
    /// A run of the shipped content as it plays: the spawner draws its biomes and sequences, the pilot flies
    /// and shoots and cannot die; the first minute warms up (the pools fill), the second is measured.
    /// </summary>
    private static Figures MeasureRealRun(bool pooled)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 7 }, engine => GameBoot.Start(engine, new GameOptions { ScoreHost = "" }));
        for (var i = 0; i < 30; i++) host.RunFrame();
        var scene = host.Engine.ActiveScene!;
        scene.Pools.Enabled = pooled;
        var services = scene.Services;
        services.Get<GameController>().SwapState(RunScreenContent.WindowName);
        host.RunFrame();
        services.Get<ShipController>().godMode = true;
        var pilot = new Autopilot();
        for (var i = 0; i < 3600; i++) { pilot.Drive(scene, host.Raw); host.RunFrame(); }
        const int frames = 3600;
        var perFrame = new long[frames];
        long bytes = 0, spawnBytes = 0;
        var spawnFrames = 0;
        var pools = scene.Pools;
        var clock = new Stopwatch();
        Action frame = host.RunFrame;
        for (var i = 0; i < frames; i++)
        {
            pilot.Drive(scene, host.Raw);
            var made = pools.Built + pools.Reused;
            perFrame[i] = Timed(clock, frame);
            bytes += perFrame[i];
            if (pools.Built + pools.Reused == made) continue;
            spawnFrames++;
            spawnBytes += perFrame[i];
        }
        if (!services.Get<RunSessions>().Current.isRunning) throw new InvalidOperationException("the run ended during the bench");
        return new Figures(clock.Elapsed.TotalMilliseconds * 1000 / frames, (double)bytes / frames, Median(perFrame), spawnFrames, spawnBytes / (double)Math.Max(1, spawnFrames));
    }

    /// <summary>Runs one frame on <paramref name="clock"/>; returns the bytes this thread allocated in it.</summary>
    private static long Timed(Stopwatch clock, Action frame)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        clock.Start();
        frame();
        clock.Stop();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The main menu left alone, measured before its demo starts (20 s without input).</summary>
    private static Figures MeasureMenu()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 7 }, engine => GameBoot.Start(engine, new GameOptions { ScoreHost = "" }));
        host.RunFrames(300);
        const int frames = 800;
        var perFrame = new long[frames];
        long bytes = 0;
        var clock = new Stopwatch();
        Action frame = host.RunFrame;
        for (var i = 0; i < frames; i++)
        {
            perFrame[i] = Timed(clock, frame);
            bytes += perFrame[i];
        }
        return new Figures(clock.Elapsed.TotalMilliseconds * 1000 / frames, (double)bytes / frames, Median(perFrame));
    }

    private static Figures Measure(BiomeSettings.Sequence? sequence, bool pooled, out (int hazards, int bullets, int sparks, int particles) live)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 7 }, engine => GameBoot.Start(engine, new GameOptions { ScoreHost = "" }));
        // The host mixes each step's sound itself.
        void Step() => host.RunFrame();
        for (var i = 0; i < 30; i++) Step();
        host.Engine.ActiveScene!.Pools.Enabled = pooled;
        var services = host.Engine.ActiveScene!.Services;
        services.Get<GameController>().SwapState(RunScreenContent.WindowName);
        while (services.TryGet<SequenceSpawner>() is null || !services.Get<RunSessions>().Current.isRunning) Step();
        var spawner = services.Get<SequenceSpawner>();
        // The biome loop stays idle; this bench plays the one sequence itself, over and over.
        spawner.firstBiome = null;
        spawner.biomes.Clear();
        // The pilot flies, shields and shoots, so shots, sparks and bullets are all in play; it cannot die.
        services.Get<ShipController>().godMode = true;
        var pilot = new Autopilot();
        Voidbore.Runtime.Scenes.Scene scene0() => host.Engine.ActiveScene!;
        Voidbore.Runtime.Tasks.GameTask? playing = null;
        void Replay()
        {
            if (sequence is not null && (playing is null || playing.IsDone)) playing = spawner.StartTask(spawner.RunSequence(sequence));
        }

        for (var i = 0; i < WarmFrames; i++) { Replay(); pilot.Drive(scene0(), host.Raw); Step(); }
        long bytes = 0;
        var perFrame = new long[MeasuredFrames];
        var clock = new Stopwatch();
        // Made once: a delegate made each frame would be garbage the frames then collect.
        Action step = Step;
        var pools = scene0().Pools;
        var spawnFrames = 0;
        long spawnBytes = 0;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            Replay();
            pilot.Drive(scene0(), host.Raw);
            var made = pools.Built + pools.Reused;
            var allocated = Timed(clock, step);
            bytes += allocated;
            perFrame[i] = allocated;
            if (pools.Built + pools.Reused == made) continue;
            spawnFrames++;
            spawnBytes += allocated;
        }

        var scene = host.Engine.ActiveScene!;
        var particles = new List<ParticleSystem>();
        scene.FindComponents(particles);
        live = (scene.FindComponents<DamageOnImpact>().Count(d => d is not Bullet), scene.FindComponents<Bullet>().Count,
            scene.FindComponents<Sparks>().Count, particles.Sum(p => p.ParticleCount));
        return new Figures(clock.Elapsed.TotalMilliseconds * 1000 / MeasuredFrames, (double)bytes / MeasuredFrames, Median(perFrame),
            spawnFrames, spawnBytes / (double)Math.Max(1, spawnFrames));
    }
}
