using System.Diagnostics;
using System.Globalization;
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Runtime;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.World;

/// <summary>
/// Plays whole runs headless with the <see cref="Autopilot"/> at a skill level and reports how they
/// went: survival, score, what killed the pilot and where, which biomes each run reached, and per
/// sequence and per biome how often it was played, how often it killed, its share of all deaths and how
/// long pilots lasted in it. A death counts as unfair when it came in the first tenth of its sequence
/// from a hazard that showed less than <see cref="UnfairWarning"/> seconds before it struck.
/// The desktop host's runtimeconfig.template.json has the runtime count calls for optimisation from the
/// start: with the usual delay, which every newly compiled method restarts, a playtest spends its first
/// seconds in unoptimised code and runs at half its speed or less.
/// </summary>
public static class Playtest
{
    /// <summary>A run ends by itself after this long, so a pilot that never dies still finishes.</summary>
    public const float MaxRunSeconds = 600f;

    /// <summary>Less warning than this, from the fatal hazard's appearance to the hit, is too little to see it coming.</summary>
    public const float UnfairWarning = 1.5f;

    /// <summary>The share of a sequence, from its start, in which a death without warning is the sequence's fault.</summary>
    public const float UnfairShare = 0.1f;

    public sealed record RunResult(
        int Seed,
        string Skill,
        float Survived,
        int Score,
        bool Died,
        string KilledBy,
        string KilledIn,
        string DiedInBiome,
        bool ShotDown,
        float SequenceAgeAtDeath,
        float SequenceShareAtDeath,
        float WarningSeconds,
        IReadOnlyList<string> Biomes,
        IReadOnlyDictionary<string, int> SequencePlays,
        IReadOnlyList<(string name, float seconds)> SequenceTimes,
        IReadOnlyList<(string name, float seconds)> BiomeTimes,
        int Frames)
    {
        public bool ReachedCap => !Died;

        /// <summary>Killed early in a sequence by something that gave too little warning.</summary>
        public bool Unfair => Died && SequenceShareAtDeath < UnfairShare && WarningSeconds < UnfairWarning;
    }

    public sealed record Report(IReadOnlyList<RunResult> Runs, double WallSeconds)
    {
        public double SimulatedSeconds => Runs.Sum(r => r.Frames) * HeadlessHost.Step;
        public double Speed => WallSeconds > 0 ? SimulatedSeconds / WallSeconds : 0;
    }

    /// <summary>Plays <paramref name="runs"/> runs from <paramref name="seed"/> on and prints the results; 0 unless a run could not start.</summary>
    public static int Run(int runs, int seed, TextWriter output, string? contentRoot = null, Autopilot.Skill? skill = null)
    {
        var report = Play(runs, seed, contentRoot, skill: skill);
        Print(report, output);
        return report.Runs.Count == runs ? 0 : 1;
    }

    public static Report Play(int runs, int seed, string? contentRoot, float maxRunSeconds = MaxRunSeconds, Autopilot.Skill? skill = null)
    {
        var results = new List<RunResult>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < runs; i++)
        {
            var result = PlayOne(seed + i, contentRoot, maxRunSeconds, skill ?? Autopilot.Skill.Average);
            if (result is not null) results.Add(result);
        }
        return new Report(results, clock.Elapsed.TotalSeconds);
    }

    private static RunResult? PlayOne(int seed, string? contentRoot, float maxRunSeconds, Autopilot.Skill skill)
    {
        var options = new HeadlessOptions { Seed = seed, ContentRoot = contentRoot };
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

        var pilot = new Autopilot(skill, seed);
        var biomes = new List<string>();
        var plays = new Dictionary<string, int>(StringComparer.Ordinal);
        var sequenceStarts = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        var sequenceLengths = new Dictionary<string, float>(StringComparer.Ordinal);
        var sequenceTimes = new List<(string, float)>();
        var biomeTimes = new List<(string, float)>();
        var appeared = new Dictionary<DamageOnImpact, (int life, double at)>();
        var scratch = new List<DamageOnImpact>();
        BiomeSettings? lastBiome = null;
        BiomeSettings.Sequence? lastSequence = null;
        var biomeSince = 0.0;
        var lastSequenceStart = double.NaN;
        var survived = 0f;
        var frames = 0;
        var deathTime = double.NaN;
        var deathBiome = "";
        var shown = double.NaN;
        var maxFrames = (int)(maxRunSeconds / HeadlessHost.Step);
        var ship = Services().TryGet<ShipController>();
        while (run.isRunning && frames < maxFrames)
        {
            pilot.Drive(host.Engine.ActiveScene!, host.Raw);
            Step();
            frames++;
            var now = engine.Time.Time;
            if (run.isRunning) survived = run.runningTime;
            NoteAppearances(host.Engine.ActiveScene!, appeared, scratch, now);
            if (ship is not null && ship.isDead && double.IsNaN(deathTime))
            {
                deathTime = now;
                deathBiome = lastBiome?.Name ?? "";
                // Read now: a pooled killer may come back as something new before the run is over.
                if (run.killedBy is { } killedBy && appeared.TryGetValue(killedBy, out var seen) && seen.life == killedBy.Life) shown = seen.at;
            }
            var spawner = Services().TryGet<SequenceSpawner>();
            if (spawner is null || !double.IsNaN(deathTime)) continue;
            if (spawner.CurrentBiome is { } biome && biome != lastBiome)
            {
                if (lastBiome is not null) biomeTimes.Add((lastBiome.Name, (float)(now - biomeSince)));
                lastBiome = biome;
                biomeSince = now;
                biomes.Add(biome.Name);
            }
            if (spawner.CurrentSequence is { } sequence && spawner.CurrentSequenceStart != lastSequenceStart)
            {
                if (lastSequence is not null) sequenceTimes.Add((lastSequence.name, (float)(spawner.CurrentSequenceStart - lastSequenceStart)));
                lastSequence = sequence;
                lastSequenceStart = spawner.CurrentSequenceStart;
                if (!sequenceStarts.TryGetValue(sequence.name, out var starts)) sequenceStarts[sequence.name] = starts = new List<double>();
                starts.Add(lastSequenceStart);
                sequenceLengths[sequence.name] = sequence.PauseSeconds(spawner.p);
                plays[sequence.name] = plays.GetValueOrDefault(sequence.name) + 1;
            }
        }
        var end = double.IsNaN(deathTime) ? engine.Time.Time : deathTime;
        if (lastSequence is not null) sequenceTimes.Add((lastSequence.name, (float)(end - lastSequenceStart)));
        if (lastBiome is not null) biomeTimes.Add((lastBiome.Name, (float)(end - biomeSince)));

        var died = ship is not null && ship.isDead;
        var killedIn = died ? run.killedIn : "";
        if (!died) shown = double.NaN;
        var warning = (float)(deathTime - shown);
        // The play of the sequence that made the killer: the last one that began before it showed.
        var age = float.NaN;
        if (died && sequenceStarts.TryGetValue(killedIn, out var made))
        {
            var start = made[^1];
            for (var i = made.Count - 1; i >= 0; i--)
                if (double.IsNaN(shown) || made[i] <= shown) { start = made[i]; break; }
            age = (float)(deathTime - start);
        }
        var length = died && sequenceLengths.TryGetValue(killedIn, out var l) ? l : float.NaN;
        var share = length > 0 ? age / length : float.NaN;
        return new RunResult(seed, skill.Name, survived, run.score, died,
            died ? run.killer : "", killedIn, died ? deathBiome : "", died && run.shotDown, age, share, warning,
            biomes, plays, sequenceTimes, biomeTimes, frames);
    }

    /// <summary>Notes the time each hazard and bullet first shows in the scene: the warning a player had of it.</summary>
    private static void NoteAppearances(Runtime.Scenes.Scene scene, Dictionary<DamageOnImpact, (int life, double at)> appeared, List<DamageOnImpact> scratch, double now)
    {
        var roots = scene.Roots;
        for (var r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            if (root.IsDestroyed) continue;
            scratch.Clear();
            root.GetComponents(scratch);
            foreach (var record in scratch)
                if (!appeared.TryGetValue(record, out var seen) || seen.life != record.Life) appeared[record] = (record.Life, now);
        }
        scratch.Clear();
    }

    /// <summary>One line of a table: how often a sequence or biome was played, how often it killed, and how long pilots lasted in it.</summary>
    public sealed record Row(string Name, int Played, int Deaths, double DeathShare, double MedianSeconds, int Unfair);

    public static IReadOnlyList<Row> SequenceRows(Report report)
    {
        var names = report.Runs.SelectMany(r => r.SequencePlays.Keys).Concat(report.Runs.Where(r => r.Died).Select(r => r.KilledIn))
            .Distinct().OrderBy(n => n, StringComparer.Ordinal);
        var deaths = Math.Max(1, report.Runs.Count(r => r.Died));
        return names.Select(name => new Row(name,
            report.Runs.Sum(r => r.SequencePlays.GetValueOrDefault(name)),
            report.Runs.Count(r => r.Died && r.KilledIn == name),
            (double)report.Runs.Count(r => r.Died && r.KilledIn == name) / deaths,
            Median(report.Runs.SelectMany(r => r.SequenceTimes).Where(t => t.name == name).Select(t => (double)t.seconds)),
            report.Runs.Count(r => r.Unfair && r.KilledIn == name))).ToList();
    }

    public static IReadOnlyList<Row> BiomeRows(Report report)
    {
        var names = report.Runs.SelectMany(r => r.Biomes).Distinct().OrderBy(n => n, StringComparer.Ordinal);
        var deaths = Math.Max(1, report.Runs.Count(r => r.Died));
        return names.Select(name => new Row(name,
            report.Runs.Sum(r => r.Biomes.Count(b => b == name)),
            report.Runs.Count(r => r.Died && r.DiedInBiome == name),
            (double)report.Runs.Count(r => r.Died && r.DiedInBiome == name) / deaths,
            Median(report.Runs.SelectMany(r => r.BiomeTimes).Where(t => t.name == name).Select(t => (double)t.seconds)),
            report.Runs.Count(r => r.Unfair && r.DiedInBiome == name))).ToList();
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        if (sorted.Count == 0) return 0;
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    public static void Print(Report report, TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var run in report.Runs)
        {
            var end = run.Died
                ? string.Format(c, "killed by {0} in {1} ({2}){3}, {4:0.0} s after it showed", Named(run.KilledBy), Named(run.KilledIn), Named(run.DiedInBiome),
                    run.ShotDown ? ", shot down" : "", run.WarningSeconds)
                : "survived to the time limit";
            output.WriteLine(string.Format(c, "run seed {0} ({1}): {2:0.0} s, score {3}, {4}; biomes: {5}",
                run.Seed, run.Skill, run.Survived, run.Score, end, string.Join(", ", run.Biomes)));
        }

        output.WriteLine();
        Table(output, "sequence", SequenceRows(report));
        output.WriteLine();
        Table(output, "biome", BiomeRows(report));
        output.WriteLine();

        var survivals = report.Runs.Select(r => (double)r.Survived).ToList();
        var sequences = SequenceRows(report);
        var biomes = BiomeRows(report);
        var worst = sequences.OrderByDescending(r => r.DeathShare).FirstOrDefault();
        output.WriteLine(string.Format(c,
            "{0} runs ({1}): survival median {2:0.0} s, mean {3:0.0} s, best {4:0.0} s; {5} reached the {6:0} s limit; biomes reached per run {7:0.0} on average",
            report.Runs.Count, string.Join(", ", report.Runs.Select(r => r.Skill).Distinct()), Median(survivals),
            survivals.Count == 0 ? 0 : survivals.Average(), survivals.Count == 0 ? 0 : survivals.Max(),
            report.Runs.Count(r => r.ReachedCap), MaxRunSeconds, report.Runs.Count == 0 ? 0 : report.Runs.Average(r => r.Biomes.Count)));
        output.WriteLine(string.Format(c,
            "deadliest sequence {0} with {1:0%} of the deaths; {2} of {3} biomes killed someone; {4} unfair deaths (in a sequence's first {5:0%}, under {6:0.0} s of warning)",
            worst is null ? "(none)" : worst.Name, worst?.DeathShare ?? 0, biomes.Count(b => b.Deaths > 0), biomes.Count,
            report.Runs.Count(r => r.Unfair), UnfairShare, UnfairWarning));
        output.WriteLine(string.Format(c, "simulated {0:0} s in {1:0.0} s of wall time: {2:0} simulated seconds per second",
            report.SimulatedSeconds, report.WallSeconds, report.Speed));
    }

    private static void Table(TextWriter output, string heading, IReadOnlyList<Row> rows)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "{0,-26} {1,7} {2,7} {3,7} {4,10} {5,7}", heading, "played", "deaths", "share", "median s", "unfair"));
        foreach (var row in rows)
            output.WriteLine(string.Format(c, "{0,-26} {1,7} {2,7} {3,7:0.0%} {4,10:0.0} {5,7}", Named(row.Name), row.Played, row.Deaths, row.DeathShare, row.MedianSeconds, row.Unfair));
    }

    private static string Named(string text) => string.IsNullOrEmpty(text) ? "(none)" : text;
}
