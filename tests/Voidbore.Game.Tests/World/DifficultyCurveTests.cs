/*
 * Checks how a run's difficulty rises with time and how that steers what is played. The first
 * tests probe DifficultyCurve on its own, for its target by second, its scales and its fit score.
 * The next ones build spawners by hand through RisingSpawner and repeat the loop of drawing a
 * biome at a target and handing it to Remember before the next draw. The last two use content from
 * disk, one to time a whole autopilot run and one to see when content counts as carrying
 * intensities. Seeds are fixed, so the statistical checks give the same result each time.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Tests.Support;
using Voidbore.Game.World;
using Voidbore.Runtime.Randomness;

namespace Voidbore.Game.Tests.World;

public class DifficultyCurveTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_target_climbs_from_1_towards_10_and_pauses_drift_and_aim_follow_it()
    {
        var curve = new DifficultyCurve();
        // Starting from 0 lets the first target, which is exactly 1, pass the strict comparison
        // below.
        var previous = 0f;
        foreach (var t in new[] { 0f, 30f, 60f, 120f, 240f, 480f, 900f })
        {
            var target = curve.Target(t);
            Assert.True(target > previous, $"target {target} at {t} s is not above {previous}");
            Assert.InRange(target, 1f, 10f);
            previous = target;
        }
        Assert.Equal(1f, curve.Target(0f));
        Assert.Equal((1f, 1f, 1f, 0f), (curve.PauseScale(0), curve.DriftScale(0), curve.ApproachScale(0), curve.AimShare(0)));
        // The pause scale shrinks with time but has a floor in shortestPause, so the gap between
        // 60 s and 300 s must show without the value going under it.
        Assert.True(curve.PauseScale(300) < curve.PauseScale(60) && curve.PauseScale(300) >= curve.shortestPause);
        Assert.True(curve.DriftScale(300) > curve.DriftScale(60));
        Assert.True(curve.AimShare(300) > curve.AimShare(60));
    }

    /// <summary>
    /// Compares 6 and 4 against a target of 5: both are one off, so only the side decides, and the
    /// harder one must score higher. Content 8 above the target must still score over zero.
    /// </summary>
    [Fact]
    public void Content_on_the_target_fits_best_and_a_little_harder_fits_better_than_as_much_easier()
    {
        var curve = new DifficultyCurve();
        Assert.True(curve.Fit(5f, 5f) > curve.Fit(6f, 5f));
        Assert.True(curve.Fit(6f, 5f) > curve.Fit(4f, 5f));
        Assert.True(curve.Fit(10f, 2f) > 0f);
    }

    private static SequenceSpawner RisingSpawner(params (string name, float intensity)[] pool) => new()
    {
        difficulty = new DifficultyCurve(),
        biomes = pool.Select(p => new BiomeSettings(p.name) { intensity = p.intensity }).ToList(),
    };

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    public void Rising_draws_never_repeat_a_biome_and_never_go_A_B_A_B(int poolSize)
    {
        // Spreads the intensities evenly from 1 to 10 whatever the pool size: a pool of 4 gets 1,
        // 4, 7 and 10, a pool of 3 gets 1, 5.5 and 10.
        var pool = Enumerable.Range(0, poolSize).Select(i => ($"b{i}", 1f + 9f * i / (poolSize - 1))).ToArray();
        var spawner = RisingSpawner(pool);
        var random = new GameRandom(3);
        var played = new List<string>();
        for (var i = 0; i < 300; i++)
        {
            // Rounds are 35 s apart, so the 300 draws run from a target of 1 to the one for 10465
            // s and cover the whole climb.
            var biome = spawner.DrawRisingBiome(random.Range(0f, 1f), spawner.difficulty!.Target(i * 35f));
            spawner.Remember(biome);
            played.Add(biome.Name);
        }
        for (var i = 1; i < played.Count; i++) Assert.NotEqual(played[i - 1], played[i]);
        // The window is four draws wide, so it starts at index 3. The order b0, b1, b0, b1 fails
        // because both pairs two apart match; b0, b1, b0, b2 passes.
        for (var i = 3; i < played.Count; i++)
            Assert.False(played[i] == played[i - 2] && played[i - 1] == played[i - 3], $"A-B-A-B at {i}: {string.Join(", ", played.Skip(i - 3).Take(4))}");
        // Avoiding repeats must not shut a biome out: each one has to turn up at least once in the
        // 300 draws.
        Assert.Equal(poolSize, played.Distinct().Count());
    }

    /// <summary>
    /// With two biomes the only order without a direct repeat is a, b, a, b, so here the ban on
    /// that pattern has to give way. The target of 9 lies much nearer to b, yet a must still take
    /// every other turn.
    /// </summary>
    [Fact]
    public void A_pool_of_two_still_never_plays_the_same_biome_twice_in_a_row()
    {
        var spawner = RisingSpawner(("a", 2f), ("b", 8f));
        var random = new GameRandom(5);
        string? last = null;
        for (var i = 0; i < 50; i++)
        {
            var biome = spawner.DrawRisingBiome(random.Range(0f, 1f), 9f);
            spawner.Remember(biome);
            Assert.NotEqual(last, biome.Name);
            last = biome.Name;
        }
    }

    [Fact]
    public void Early_draws_favour_gentle_biomes_and_late_draws_hard_ones()
    {
        // Each call builds a new spawner and restarts the generator from the same seed, so two
        // calls differ only in the target. That also lets the failure message call it again and
        // report the means that were compared.
        double MeanIntensity(float runSeconds)
        {
            var spawner = RisingSpawner(("calm", 2f), ("mild", 3.5f), ("rough", 6f), ("wild", 8f), ("brutal", 9.5f));
            var random = new GameRandom(9);
            var sum = 0.0;
            for (var i = 0; i < 400; i++)
            {
                var biome = spawner.DrawRisingBiome(random.Range(0f, 1f), spawner.difficulty!.Target(runSeconds));
                spawner.Remember(biome);
                sum += biome.intensity!.Value;
            }
            return sum / 400;
        }
        Assert.True(MeanIntensity(20f) + 1.5 < MeanIntensity(500f), $"{MeanIntensity(20f)} early, {MeanIntensity(500f)} late");
    }

    /// <summary>
    /// At a target of 7 the levels 5 and 9 are equally far off, so the lead of 9 comes from the
    /// preference for harder content, while 1 is 6 away and must come last.
    /// </summary>
    [Fact]
    public void The_rising_pick_keeps_the_weight_bookkeeping_and_prefers_sequences_near_the_target()
    {
        var biome = new BiomeSettings("b");
        foreach (var level in new[] { 1f, 5f, 9f })
            biome.parsed.Add(new BiomeSettings.Sequence { name = "s" + level, intensity = level });
        var random = new GameRandom(4);
        var counts = new int[3];
        for (var round = 0; round < 300; round++)
        {
            // A new spawner each round keeps the weights at 2, 2, 2, so the counts reflect the fit
            // to the target and not weights grown in earlier rounds.
            var spawner = new SequenceSpawner { difficulty = new DifficultyCurve(), weight = new[] { 2f, 2f, 2f }, weightSum = 6f };
            var chosen = spawner.PickRising(random.Range(0f, 1f), biome, target: 7f);
            counts[chosen]++;
            // The chosen entry keeps its weight of 2 while the sum goes from 6 to 8, so a change
            // to the pick has to keep both values in step.
            Assert.Equal(2f, spawner.weight![chosen]);
            Assert.Equal(8f, spawner.weightSum);
        }
        Assert.True(counts[2] > counts[1] && counts[1] > counts[0], string.Join(", ", counts));
    }

    /// <summary>
    /// Tries seeds 21 to 26 one at a time and stops at the first run that survives more than 240 s.
    /// Seed 26 is accepted whatever its length, so First always finds a run; one that is too short
    /// then fails the length check with a clear message.
    /// </summary>
    [Fact]
    public void Over_a_seeded_run_the_sequences_played_grow_more_intense()
    {
        var library = WorldLibrary.Load(Content);
        // A sequence may belong to several biomes, and ToDictionary throws on a duplicate key, so
        // the names are grouped first. A sequence with no intensity counts as 0.
        var intensity = library.Biomes.Values.SelectMany(b => b.parsed).GroupBy(s => s.name).ToDictionary(g => g.Key, g => g.First().intensity ?? 0f);
        // The first of a few seeded expert runs that lasts long enough to climb.
        var run = Enumerable.Range(21, 6)
            .Select(seed => Playtest.Play(runs: 1, seed, Content, maxRunSeconds: 420f, skill: Autopilot.Skill.Expert).Runs.Single())
            .First(r => r.Survived > 240f || r.Seed == 26);
        var start = 0f;
        var timeline = new List<(float at, float level)>();
        // Only durations are recorded, so each start is the sum of those before it: lengths of 20,
        // 30 and 25 s give starts of 0, 20 and 50. After the loop, start holds the total.
        foreach (var (name, seconds) in run.SequenceTimes)
        {
            timeline.Add((start, intensity[name]));
            start += seconds;
        }
        // More than 200 s also keeps the two windows apart: the last 90 s then begin after 110 s,
        // well clear of the first 60.
        Assert.True(start > 200f, $"the run lasted only {start} s");
        var early = timeline.Where(t => t.at < 60f).Average(t => t.level);
        var late = timeline.Where(t => t.at > start - 90f).Average(t => t.level);
        Assert.True(late > early + 2f, $"mean intensity {early:0.0} in the first minute, {late:0.0} in the last 90 s");
    }

    [Fact]
    public void Content_without_intensities_plays_the_plain_draw_and_content_with_them_the_rising_one()
    {
        var root = Path.Combine(Path.GetTempPath(), "voidbore-plain-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "sequences"));
            Directory.CreateDirectory(Path.Combine(root, "biomes"));
            File.WriteAllText(Path.Combine(root, "sequences", "calm.txt"), "rock r\n10\n");
            File.WriteAllText(Path.Combine(root, "biomes", "one.json"), "{ \"music\": \"bright\", \"sequences\": [\"calm\"] }");
            File.WriteAllText(Path.Combine(root, "biomes", "order.txt"), "first one\npool one\n");
            Assert.False(WorldContent.CarriesIntensity(WorldLibrary.Load(root)));
            // Rewrites the same sequence with an intensity line and loads the folder again, so
            // that line is the only difference between the two answers.
            File.WriteAllText(Path.Combine(root, "sequences", "calm.txt"), "rock r\n10\n\nintensity 2\n");
            Assert.True(WorldContent.CarriesIntensity(WorldLibrary.Load(root)));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        Assert.True(WorldContent.CarriesIntensity(WorldLibrary.Load(Content)));
    }
}
