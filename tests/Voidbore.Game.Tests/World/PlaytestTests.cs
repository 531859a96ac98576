using Voidbore.Game.Tests.Support;
using Voidbore.Game.World;
using Xunit.Abstractions;

namespace Voidbore.Game.Tests.World;

[Collection(GameCollection.Name)]
public class PlaytestTests(ITestOutputHelper log)
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void Seeded_autopilot_runs_reach_several_biomes_visit_every_biome_and_never_die_unwarned_early_in_a_sequence()
    {
        var report = Playtest.Play(runs: 5, seed: 11, Content, maxRunSeconds: 240f);
        var text = new StringWriter();
        Playtest.Print(report, text);
        log.WriteLine(text.ToString());

        Assert.Equal(5, report.Runs.Count);
        Assert.All(report.Runs, r => Assert.True(r.Biomes.Count >= 2, $"seed {r.Seed} reached only {string.Join(", ", r.Biomes)}"));
        Assert.True(report.Runs.Average(r => r.Biomes.Count) >= 3, text.ToString());
        var all = WorldLibrary.Load(Content).Biomes.Keys.OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(all, report.Runs.SelectMany(r => r.Biomes).Distinct().OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(0, report.Runs.Count(r => r.Unfair));
        Assert.All(report.Runs.Where(r => r.Died), r => Assert.False(string.IsNullOrEmpty(r.KilledIn)));
    }

    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        var first = Playtest.Play(runs: 1, seed: 5, Content, maxRunSeconds: 60f).Runs.Single();
        var second = Playtest.Play(runs: 1, seed: 5, Content, maxRunSeconds: 60f).Runs.Single();
        Assert.Equal((first.Survived, first.Score, first.KilledBy, first.KilledIn, first.Frames), (second.Survived, second.Score, second.KilledBy, second.KilledIn, second.Frames));
        Assert.Equal(first.Biomes, second.Biomes);
    }
}
