/*
 * Turns playtest reports into two charts, treating each report as one skill level named after its
 * first run. Write calls one drawing method per chart, and each builds a fresh plot from the same
 * list and keeps no state between calls. The survival chart draws a stepped line per level, while
 * the deaths chart groups bars by biome. The order of the reports sets the place and colour of
 * each level's bars.
 */
using Voidbore.Game.World;

namespace Voidbore.Desktop.Hosting;

/// <summary>
/// The playtest's pictures for a designer: how many pilots of each skill are still alive after so many
/// seconds, and how many died in each biome. Drawn by ScottPlot, written as PNG files.
/// </summary>
public static class BalanceReport
{
    public const string SurvivalFile = "survival.png";
    public const string DeathsFile = "deaths-per-biome.png";

    /// <summary>Writes both pictures into <paramref name="folder"/> (made if missing); returns their paths.</summary>
    public static IReadOnlyList<string> Write(string folder, IReadOnlyList<Playtest.Report> levels)
    {
        Directory.CreateDirectory(folder);
        var survival = Path.Combine(folder, SurvivalFile);
        var deaths = Path.Combine(folder, DeathsFile);
        DrawSurvival(levels).SavePng(survival, 1200, 700);
        DrawDeaths(levels).SavePng(deaths, 1200, 700);
        return new[] { survival, deaths };
    }

    private static ScottPlot.Plot DrawSurvival(IReadOnlyList<Playtest.Report> levels)
    {
        var plot = new ScottPlot.Plot();
        foreach (var report in levels)
        {
            // With no runs there is no share to compute and no first run to name the line after.
            if (report.Runs.Count == 0) continue;
            // A step down at every death: the share of the runs still flying at each moment.
            var times = report.Runs.Select(r => (double)r.Survived).OrderBy(t => t).ToList();
            var xs = new List<double> { 0 };
            var ys = new List<double> { 100 };
            var alive = times.Count;
            foreach (var t in times)
            {
                // The times ascend, so the first run within half a second of the limit ends the
                // loop; it and the rest count as still flying.
                if (t >= Playtest.MaxRunSeconds - 0.5) break;
                // Two points at the same time make the drop vertical. With four runs, the first
                // death at 10 s adds (10, 100) and (10, 75).
                xs.Add(t);
                ys.Add(100.0 * alive / times.Count);
                alive--;
                xs.Add(t);
                ys.Add(100.0 * alive / times.Count);
            }
            // Carries the last share flat to the right edge, above zero when runs reached the
            // limit.
            xs.Add(Playtest.MaxRunSeconds);
            ys.Add(100.0 * alive / times.Count);
            var line = plot.Add.Scatter(xs.ToArray(), ys.ToArray());
            line.MarkerSize = 0;
            line.LineWidth = 2.5f;
            line.LegendText = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{report.Runs[0].Skill} (median {Playtest.Median(times):0} s, {report.Runs.Count} runs)");
        }
        plot.Title("Survival by skill level");
        plot.XLabel("seconds into the run");
        plot.YLabel("runs still flying (%)");
        plot.Axes.SetLimits(0, Playtest.MaxRunSeconds, 0, 102);
        plot.ShowLegend(ScottPlot.Alignment.UpperRight);
        return plot;
    }

    private static ScottPlot.Plot DrawDeaths(IReadOnlyList<Playtest.Report> levels)
    {
        var plot = new ScottPlot.Plot();
        // Biomes come from those the runs list, not from deaths, so one where nobody died keeps
        // its place with zero-height bars.
        var biomes = levels.SelectMany(l => l.Runs.SelectMany(r => r.Biomes)).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
        var palette = new ScottPlot.Palettes.Category10();
        // Each biome's group fills 0.8 of the unit between ticks. Three levels get about 0.267
        // each, centred at -0.267, 0 and +0.267 from the tick.
        var width = 0.8 / Math.Max(1, levels.Count);
        for (var level = 0; level < levels.Count; level++)
        {
            var report = levels[level];
            var bars = new List<ScottPlot.Bar>();
            for (var b = 0; b < biomes.Count; b++)
            {
                var count = report.Runs.Count(r => r.Died && r.DiedInBiome == biomes[b]);
                bars.Add(new ScottPlot.Bar
                {
                    Position = b + (level - (levels.Count - 1) / 2.0) * width,
                    Value = count,
                    Size = width * 0.95,
                    FillColor = palette.GetColor(level),
                });
            }
            plot.Add.Bars(bars);
            if (report.Runs.Count > 0) plot.Legend.ManualItems.Add(new ScottPlot.LegendItem { LabelText = report.Runs[0].Skill, FillColor = palette.GetColor(level) });
        }
        // Tick i must match the index b that placed the bars, or names would sit under the wrong
        // group.
        var ticks = biomes.Select((name, i) => new ScottPlot.Tick(i, name)).ToArray();
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
        plot.Axes.Margins(bottom: 0);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.Title("Deaths per biome");
        plot.YLabel("deaths");
        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        return plot;
    }
}
