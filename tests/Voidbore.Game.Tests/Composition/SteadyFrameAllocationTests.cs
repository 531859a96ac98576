using System.Numerics;
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Game.Tests.Support;
using Voidbore.Game.World;
using Voidbore.Runtime.Hosting;

namespace Voidbore.Game.Tests.Composition;

[CollectionDefinition(nameof(SteadyFrameAllocationTests), DisableParallelization = true)]
public sealed class SteadyFrameAllocationCollection;

/// <summary>
/// Steady play allocates nothing: an idle main menu, and a run in flight among drifting hazards with the
/// score counting, the ship steering (by a held axis, or by the demo's pilot) and the music and sound
/// mixed each step. Frames that create objects (spawns, shots, impacts) are left out by a stretch in
/// which nothing new appears.
/// Bytes are counted per thread, but a scene on another thread can still hand this one work that is not
/// the game's steady frame (the first use of a process-wide cache lands on whichever thread gets there
/// first, at whatever frame it happens to be), so these run on their own, after the tests that run side
/// by side.
/// </summary>
[Collection(nameof(SteadyFrameAllocationTests))]
public class SteadyFrameAllocationTests
{
    // The menu's demo starts after 20 s without input; the menu is measured before that.
    private const int WarmFrames = 600;
    private const int MeasuredFrames = 300;

    private static HeadlessHost Boot()
    {
        // A class's first use builds its class-wide constants on whichever thread gets there first; with the
        // tests running side by side that may be this one, inside a measured frame. Build them all up front.
        foreach (var assembly in new[] { typeof(GameBoot).Assembly, typeof(HeadlessHost).Assembly })
            foreach (var type in assembly.GetTypes())
            {
                if (!type.ContainsGenericParameters) System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            }
        return new(new HeadlessOptions { Seed = 3 }, engine => GameBoot.Start(engine, new GameOptions { ScoreHost = "" }));
    }

    private static T Service<T>(HeadlessHost host) where T : class => host.Engine.ActiveScene!.Services.Get<T>();

    /// <summary>The run being flown (a fresh session each run), or the idle one between runs.</summary>
    private static RunSession Run(HeadlessHost host) => Service<RunSessions>(host).Current;

    /// <summary>Bytes allocated by each of <paramref name="frames"/> frames, listed only where not zero.</summary>
    private static List<(int Frame, long Bytes)> Measure(HeadlessHost host, int frames)
    {
        var allocating = new List<(int, long)>(frames);
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) allocating.Add((i, bytes));
        }
        return allocating;
    }

    [Fact]
    public void An_idle_main_menu_allocates_nothing_per_frame()
    {
        using var host = Boot();
        host.RunFrames(WarmFrames);
        Assert.Equal(GameController.MainMenuWindow, Service<GameController>(host).currentState!.Entity.Name);

        var allocating = Measure(host, MeasuredFrames);
        Assert.True(allocating.Count == 0, "frames that allocated: " + string.Join(", ", allocating));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_in_flight_among_hazards_allocates_nothing_per_frame(bool demo)
    {
        using var host = Boot();
        if (demo)
        {
            // The main menu's demo: the pilot reads the tube and writes its input inside every frame.
            Assert.True(host.RunUntil(() => Run(host).isRunning && Run(host).isDemo, 60 * 25));
        }
        else
        {
            host.RunFrames(30);
            Service<GameController>(host).SwapState(RunScreenContent.WindowName);
            Assert.True(host.RunUntil(() => Run(host).isRunning, 120));
        }
        var spawner = Service<SequenceSpawner>(host);
        // No biome: nothing new spawns while the frames are counted.
        spawner.firstBiome = null;
        spawner.biomes.Clear();
        var ship = Service<ShipController>(host);
        var kinds = new[] { "rock", "boulder", "debris", "drain", "cell", "mine", "barrier" };
        for (var i = 0; i < kinds.Length; i++)
        {
            var hazard = spawner.Spawn(new BiomeSettings.Step { spawn = kinds[i] }, "allocation test")!;
            var floating = hazard.GetComponent<FloatingObject>()!;
            // Drifting round the tube, holding their distance ahead of the ship.
            floating.position = new Vector3(i * 12f / kinds.Length, floating.position.Y, ship.position.Z + 30f + 4f * i);
            floating.speed = new Vector3(0.4f, 0f, ship.velocity);
        }
        if (!demo) host.Raw.SetScriptedAxis("Horizontal", 0.6f);
        host.RunFrames(WarmFrames);
        Assert.True(Run(host).isRunning);
        Assert.Equal(demo, Run(host).isDemo);
        Assert.True(Run(host).runningTime > GameRunningUI.GracePeriod, "the score should be counting");
        Assert.Equal(kinds.Length, host.Engine.ActiveScene!.FindComponents<FloatingObject>().Count(f => kinds.Contains(f.Entity.Name)));

        var scoreBefore = Run(host).score;
        var allocating = Measure(host, MeasuredFrames);
        Assert.True(allocating.Count == 0, "frames that allocated: " + string.Join(", ", allocating));
        Assert.True(Run(host).score > scoreBefore);
    }
}
