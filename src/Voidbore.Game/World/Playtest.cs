using Voidbore.Runtime.Scenes;
using System.Diagnostics;
using System.Globalization;
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Runtime;
using Voidbore.Runtime.Hosting;

namespace Voidbore.Game.World;

/// <summary>
/// Plays whole runs headless with the <see cref="Autopilot"/> and reports how they went: survival,
/// score, what killed the pilot and where, which biomes each run reached, and per sequence how often
/// it was played and how often it killed within its first second (an unfair spawn).
/// The desktop host's runtimeconfig.template.json has the runtime count calls for optimisation from the
/// start: with the usual delay, which every newly compiled method restarts, a playtest spends its first
/// seconds in unoptimised code and runs at half its speed or less.
/// </summary>
public static class Playtest
{
    /// <summary>A run ends by itself after this long, so a pilot that never dies still finishes.</summary>
    public const float MaxRunSeconds = 600f;

    public const float UnfairWithin = 1f;

    public sealed record RunResult(
        int Seed,
        float Survived,
        int Score,
        bool Died,
        string KilledBy,
        string KilledIn,
        bool ShotDown,
        float SequenceAgeAtDeath,
        IReadOnlyList<string> Biomes,
        IReadOnlyDictionary<string, int> SequencePlays,
        int Frames);

    public sealed record Report(IReadOnlyList<RunResult> Runs, double WallSeconds)
    {
        public double SimulatedSeconds => Runs.Sum(r => r.Frames) * HeadlessHost.Step;
        public double Speed => WallSeconds > 0 ? SimulatedSeconds / WallSeconds : 0;
    }

    /// <summary>Plays <paramref name="runs"/> runs from <paramref name="seed"/> on and prints the results; 0 unless a run could not start.</summary>
    public static int Run(int runs, int seed, TextWriter output)
    {
        var report = Play(runs, seed, contentRoot: null);
        Print(report, output);
        return report.Runs.Count == runs ? 0 : 1;
    }

    public static Report Play(int runs, int seed, string? contentRoot, float maxRunSeconds = MaxRunSeconds)
    {
        var results = new List<RunResult>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < runs; i++)
        {
            var result = PlayOne(seed + i, contentRoot, maxRunSeconds);
            if (result is not null) results.Add(result);
        }
        return new Report(results, clock.Elapsed.TotalSeconds);
    }

    private static RunResult? PlayOne(int seed, string? contentRoot, float maxRunSeconds)
    {
        var options = new HostOptions { Seed = seed, Headless = true, ContentRoot = contentRoot };
        var gameOptions = new GameOptions { ScoreHost = "" };
        if (contentRoot is not null) gameOptions.ContentRoot = contentRoot;
        using var host = new HeadlessHost(options, engine => GameBoot.Start(engine, gameOptions));
        var engine = host.Engine;
        // The host mixes each step's sound, so sounds end on time as they would on a device.
        void Step() => host.RunFrame();
        SceneServices Services() => engine.ActiveScene!.Services;
        GameController? Game() => Services().TryGet<GameController>();

        for (var i = 0; i < 600 && Game()?.currentState?.Entity.Name != GameController.MainMenuWindow; i++) Step();
        var controller = Game();
        if (controller is null) return null;
        controller.SwapState(RunScreenContent.WindowName);
        var runs = Services().Get<RunSessions>();
        for (var i = 0; i < 120 && !runs.Current.isRunning; i++) Step();
        var run = runs.Current;
        if (!run.isRunning) return null;

        var pilot = new Autopilot();
        var biomes = new List<string>();
        var plays = new Dictionary<string, int>(StringComparer.Ordinal);
        var sequenceStarts = new Dictionary<string, double>(StringComparer.Ordinal);
        BiomeSettings? lastBiome = null;
        var lastSequenceStart = double.NaN;
        var survived = 0f;
        var frames = 0;
        var maxFrames = (int)(maxRunSeconds / HeadlessHost.Step);
        var ship = Services().TryGet<ShipController>();
        while (run.isRunning && frames < maxFrames)
        {
            pilot.Drive(host.Engine.ActiveScene!, host.Raw);
            Step();
            frames++;
            if (run.isRunning) survived = run.runningTime;
            var spawner = Services().TryGet<SequenceSpawner>();
            if (spawner is null) continue;
            if (spawner.CurrentBiome is { } biome && biome != lastBiome)
            {
                lastBiome = biome;
                biomes.Add(biome.Name);
            }
            if (spawner.CurrentSequence is { } sequence && spawner.CurrentSequenceStart != lastSequenceStart)
            {
                lastSequenceStart = spawner.CurrentSequenceStart;
                sequenceStarts[sequence.name] = lastSequenceStart;
                plays[sequence.name] = plays.GetValueOrDefault(sequence.name) + 1;
            }
        }

        var died = ship is not null && ship.isDead;
        var killedIn = died ? run.killedIn : "";
        var age = died && sequenceStarts.TryGetValue(killedIn, out var start)
            ? (float)(engine.Time.Time - start)
            : float.NaN;
        return new RunResult(seed, survived, run.score, died,
            died ? run.killer : "", killedIn, died && run.shotDown, age, biomes, plays, frames);
    }

    public static void Print(Report report, TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var run in report.Runs)
        {
            var end = run.Died
                ? string.Format(c, "killed by {0} in {1}{2}", Named(run.KilledBy), Named(run.KilledIn), run.ShotDown ? " (shot down)" : "")
                : "survived to the time limit";
            output.WriteLine(string.Format(c, "run seed {0}: {1:0.0} s, score {2}, {3}; biomes: {4}",
                run.Seed, run.Survived, run.Score, end, string.Join(", ", run.Biomes)));
        }

        output.WriteLine();
        output.WriteLine("sequence                    played  deaths  within 1 s");
        var names = report.Runs.SelectMany(r => r.SequencePlays.Keys).Concat(report.Runs.Where(r => r.Died).Select(r => r.KilledIn))
            .Distinct().OrderBy(n => n, StringComparer.Ordinal);
        foreach (var name in names)
        {
            var played = report.Runs.Sum(r => r.SequencePlays.GetValueOrDefault(name));
            var deaths = report.Runs.Count(r => r.Died && r.KilledIn == name);
            var early = report.Runs.Count(r => r.Died && r.KilledIn == name && r.SequenceAgeAtDeath < UnfairWithin);
            output.WriteLine(string.Format(c, "{0,-26} {1,7} {2,7} {3,11}", Named(name), played, deaths, early));
        }

        output.WriteLine();
        var survivals = report.Runs.Select(r => (double)r.Survived).OrderBy(s => s).ToList();
        var median = survivals.Count == 0 ? 0 : survivals[survivals.Count / 2];
        var visited = report.Runs.SelectMany(r => r.Biomes).Distinct().Count();
        output.WriteLine(string.Format(c,
            "{0} runs: survival mean {1:0.0} s, median {2:0.0} s, best {3:0.0} s; biomes reached per run {4:0.0} on average, {5} biomes visited in all; {6} deaths within a sequence's first second",
            report.Runs.Count, survivals.Count == 0 ? 0 : survivals.Average(), median, survivals.Count == 0 ? 0 : survivals[^1],
            report.Runs.Count == 0 ? 0 : report.Runs.Average(r => r.Biomes.Count), visited,
            report.Runs.Count(r => r.Died && r.SequenceAgeAtDeath < UnfairWithin)));
        output.WriteLine(string.Format(c, "simulated {0:0} s in {1:0.0} s of wall time: {2:0} simulated seconds per second",
            report.SimulatedSeconds, report.WallSeconds, report.Speed));
    }

    private static string Named(string text) => string.IsNullOrEmpty(text) ? "(none)" : text;
}
