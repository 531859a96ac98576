/*
 * Plays whole runs with the autopilot and checks the report that comes back: how far the runs get,
 * whether a seed repeats exactly, and which deaths count as unfair. Two tests play the shipped
 * content, and two play a temporary copy made by OneBiome whose only biome holds a wave built for
 * the purpose. An unfair death needs both a short warning and an early point in the sequence, so
 * those two waves use the same deadly ring at different moments.
 */
using Voidbore.Game.Tests.Support;
using Voidbore.Game.World;
using Xunit.Abstractions;

namespace Voidbore.Game.Tests.World;

public class PlaytestTests(ITestOutputHelper log)
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void Seeded_autopilot_runs_reach_several_biomes_visit_every_biome_and_never_die_unwarned_early_in_a_sequence()
    {
        // Expert runs: the hardest biomes come only late in a rising run, and only a good pilot gets there.
        var report = Playtest.Play(runs: 5, seed: 11, Content, maxRunSeconds: 600f, skill: Autopilot.Skill.Expert);
        // The printed report goes to the test log and doubles as the failure message of the
        // average check.
        var text = new StringWriter();
        Playtest.Print(report, text);
        log.WriteLine(text.ToString());

        Assert.Equal(5, report.Runs.Count);
        Assert.All(report.Runs, r => Assert.True(r.Biomes.Count >= 2, $"seed {r.Seed} reached only {string.Join(", ", r.Biomes)}"));
        Assert.True(report.Runs.Average(r => r.Biomes.Count) >= 3, text.ToString());
        var all = WorldLibrary.Load(Content).Biomes.Keys.OrderBy(n => n, StringComparer.Ordinal);
        // The runs need not visit all biomes one by one, only between them. Both sides are sorted
        // by ordinal value, so the order of visits plays no part.
        Assert.Equal(all, report.Runs.SelectMany(r => r.Biomes).Distinct().OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(0, report.Runs.Count(r => r.Unfair));
        Assert.All(report.Runs.Where(r => r.Died), r => Assert.False(string.IsNullOrEmpty(r.KilledIn)));
    }

    /// <summary>
    /// The values are compared exactly, with no tolerance, so any randomness that does not come
    /// from the seed shows up here.
    /// </summary>
    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        var first = Playtest.Play(runs: 1, seed: 5, Content, maxRunSeconds: 60f).Runs.Single();
        var second = Playtest.Play(runs: 1, seed: 5, Content, maxRunSeconds: 60f).Runs.Single();
        Assert.Equal((first.Survived, first.Score, first.KilledBy, first.KilledIn, first.Frames), (second.Survived, second.Score, second.KilledBy, second.KilledIn, second.Frames));
        Assert.Equal(first.Biomes, second.Biomes);
    }

    /// <summary>The shipped content with its biomes replaced by one, "trap", of the given sequence files.</summary>
    private sealed class OneBiome : IDisposable
    {
        /// <summary>
        /// Works on a full copy under a fresh folder name, so the shared content stays untouched
        /// and tests cannot collide. The old biome files, order.txt among them, have to go before
        /// the new ones are written, or the shipped biomes would remain in the copy.
        /// </summary>
        public OneBiome(params (string name, string text)[] sequences)
        {
            Root = Path.Combine(Path.GetTempPath(), "voidbore-playtest-" + Guid.NewGuid().ToString("N"));
            foreach (var file in Directory.GetFiles(Content, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(Root, Path.GetRelativePath(Content, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            foreach (var file in Directory.GetFiles(Path.Combine(Root, "biomes"))) File.Delete(file);
            foreach (var (name, text) in sequences) File.WriteAllText(Path.Combine(Root, "sequences", name + ".txt"), text);
            var names = string.Join(", ", sequences.Select(q => $"\"{q.name}\""));
            // Equal minimum and maximum times leave no spread in the biome's length. The names are
            // joined as quoted JSON strings, so one sequence gives [\"ambush\"].
            File.WriteAllText(Path.Combine(Root, "biomes", "trap.json"), $"{{ \"minTime\": 60, \"maxTime\": 60, \"music\": \"bright\", \"sequences\": [{names}] }}");
            File.WriteAllText(Path.Combine(Root, "biomes", "order.txt"), "first trap\npool trap\n");
            // Heavy shots fired from close by: less than a second and a half from the shot to the hit.
            File.WriteAllText(Path.Combine(Root, "strategies", "snap.txt"), "20 heavy\n20 heavy\n20 heavy\n");
        }

        public string Root { get; }

        public void Dispose()
        {
            // A file still held open must not turn a passed test into a failed one, so a failed
            // delete just leaves the folder behind.
            try { Directory.Delete(Root, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void It_plays_the_content_it_is_given_and_flags_deaths_nobody_could_see_coming()
    {
        // A ring of wardens that fire heavy shots from close by, at the start of a long wave.
        var ring = string.Concat(Enumerable.Range(0, 12).Select(clock => $"warden {clock} 0 snap\n")) + "255\n255\n255\n";
        // The ring puts one warden on each clock position from 0 to 11, so no direction is free of
        // them, and the lines after it make the wave long enough for the deaths to fall early in
        // it.
        using var content = new OneBiome(("ambush", ring));

        var report = Playtest.Play(runs: 3, seed: 2, content.Root, maxRunSeconds: 400f, skill: Autopilot.Skill.Novice);
        var text = new StringWriter();
        Playtest.Print(report, text);
        log.WriteLine(text.ToString());

        // The pool holds a single biome, which may be entered again and again, hence the Distinct.
        Assert.All(report.Runs, r => Assert.Equal(new[] { "trap" }, r.Biomes.Distinct()));
        var unfair = report.Runs.Where(r => r.Unfair).ToList();
        // Checked first because Assert.All passes on an empty list and would then prove nothing.
        Assert.NotEmpty(unfair);
        Assert.All(unfair, r => Assert.True(r.WarningSeconds < Playtest.UnfairWarning && r.SequenceShareAtDeath < Playtest.UnfairShare));
        Assert.Contains("ambush", text.ToString());
    }

    [Fact]
    public void A_death_late_in_a_wave_or_after_a_long_warning_is_not_unfair()
    {
        // The same shots, fired only after a long quiet start: the deaths come late in the wave.
        var late = "cell 0\n255\n255\n" + string.Concat(Enumerable.Range(0, 12).Select(clock => $"warden {clock} 0 snap\n")) + "255\n";
        using var content = new OneBiome(("late", late));

        // Seed, skill and run length match the ambush test, so the place of the ring in the wave
        // is what changes the verdict.
        var report = Playtest.Play(runs: 3, seed: 2, content.Root, maxRunSeconds: 400f, skill: Autopilot.Skill.Novice);

        // Requires at least one warden death with a short warning. Without it the next check would
        // also pass if nobody died; with it, the late point in the wave must be what keeps that
        // death from counting as unfair.
        Assert.Contains(report.Runs, r => r.Died && r.KilledBy == "warden" && r.WarningSeconds < Playtest.UnfairWarning);
        Assert.DoesNotContain(report.Runs, r => r.Unfair);
    }
}
