using System.Numerics;
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Game.World;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Desktop.Tests.World;

/// <summary>
/// A run started in one biome, played headless from the same script and seed as the window test, to find
/// a frame where every cloud and star shows the biome's colours and a shooter's bullets are in view, and
/// where they and the hazards stand on the screen.
/// </summary>
public sealed class BiomeLayout
{
    public int Frame { get; private init; }
    /// <summary>Where each bullet shows (pixels, origin bottom-left) and the colour its shooter gave it.</summary>
    public List<(Vector2 At, Color Colour)> Bullets { get; } = new();

    /// <summary>Where each hazard shows (pixels, origin bottom-left).</summary>
    public List<Vector2> Hazards { get; } = new();
    public BiomeSettings Biome { get; private init; } = null!;

    /// <summary>
    /// The first frame from <paramref name="from"/> on (before <paramref name="until"/>) with at least
    /// <paramref name="bullets"/> bullets and <paramref name="hazards"/> hazards in view within <paramref name="near"/> units ahead.
    /// </summary>
    public static BiomeLayout? Find(string script, int seed, string biome, int from, int until, int bullets, int hazards, float near = 30f)
    {
        var options = new GameOptions { ScoreHost = "127.0.0.1:9", StartBiome = biome };
        using var host = new HeadlessHost(new HeadlessOptions { DevelopmentRun = true, Seed = seed },
            engine => GameBoot.Start(engine, options), script: InputScript.Parse(script, "biome"));
        host.RunFrames(from);
        for (var frame = from; frame < until; frame++)
        {
            // After this many frames the state is that of frame number frame − 1, the one a script's screenshot line of that number draws.
            var layout = Read(host, frame - 1, near);
            if (layout is not null && layout.Bullets.Count >= bullets && layout.Hazards.Count >= hazards) return layout;
            host.RunFrame();
        }
        return null;
    }

    private static BiomeLayout? Read(HeadlessHost host, int frame, float near)
    {
        var scene = host.Engine.ActiveScene!;
        var ship = scene.Services.TryGet<ShipController>();
        var spawner = scene.Services.TryGet<SequenceSpawner>();
        if (ship is null || spawner?.CurrentBiome is null || !scene.Services.Get<RunSessions>().Current.isRunning || ship.isDead) return null;
        // Every cloud and star on screen was born in the biome's own colours, after the blend.
        if (!AllOfColour(spawner.clouds, spawner.CurrentBiome.clouds) || !AllOfColour(spawner.stars, spawner.CurrentBiome.stars)) return null;
        var camera = scene.FindComponent<ForwardAndCamera>()!.cam!;
        var layout = new BiomeLayout { Frame = frame, Biome = spawner.CurrentBiome };
        foreach (var record in scene.FindComponents<DamageOnImpact>())
        {
            if (record.Entity.Parent is not null || record.used) continue;
            var at = record.Entity.Position;
            // Near enough to stand out on the screen, not a dot at the end of the tube.
            if (at.Z < ship.position.Z + 2f || at.Z > ship.position.Z + near) continue;
            // The camera answers in pixels from the top-left corner.
            if (!camera.WorldToScreen(at, 1280, 720, out var fromTop)) continue;
            // Inside the picture, away from its edges and from the bars and the score.
            if (fromTop.X < 40 || fromTop.X > 1240 || fromTop.Y < 170 || fromTop.Y > 590) continue;
            var screen = new Vector2(fromTop.X, 720 - fromTop.Y);
            if (record is Bullet) layout.Bullets.Add((screen, record.Entity.GetComponent<SpriteRenderer>()?.Color ?? Color.White));
            else layout.Hazards.Add(screen);
        }
        // Only bullets clear of every hazard on the screen count: one still inside its shooter, or passing in
        // front of a barrier, cannot be told apart in the picture.
        layout.Bullets.RemoveAll(b => layout.Hazards.Exists(h => Vector2.Distance(b.At, h) < 45f));
        return layout;
    }

    private static bool AllOfColour(ParticleSystem? system, Color colour)
    {
        if (system is null || system.ParticleCount == 0) return false;
        foreach (var particle in system.Particles)
        {
            var c = particle.StartColor;
            if (MathF.Abs(c.R - colour.R) + MathF.Abs(c.G - colour.G) + MathF.Abs(c.B - colour.B) > 0.02f) return false;
        }
        return true;
    }
}
