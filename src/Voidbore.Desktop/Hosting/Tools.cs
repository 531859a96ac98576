using Voidbore.Game.Composition;
using Voidbore.Game.Sound;
using Voidbore.Game.World;
using Voidbore.Runtime.Hosting;

namespace Voidbore.Desktop.Hosting;

/// <summary>The command-line tools that run instead of the game: content check, playtest and audio export.</summary>
public static class Tools
{
    public static int Run(HostOptions options, GameOptions gameOptions)
    {
        if (options.CheckContent) return ContentCheck.Run(gameOptions.ContentRoot, Console.Out);
        if (options.PlaytestRuns is { } runs) return RunPlaytest(runs, options, gameOptions);
        return ExportAudio(options.ExportAudioFolder!);
    }

    /// <summary>
    /// Plays the content it is given, at the skill asked for; a report plays every level unless one is
    /// named, and draws the survival curves and the deaths per biome beside the printed tables.
    /// </summary>
    private static int RunPlaytest(int runs, HostOptions options, GameOptions gameOptions)
    {
        var seed = options.Seed ?? 1;
        var named = options.PlaytestSkill is { } name ? Autopilot.Skill.Named(name) : null;
        var levels = named is not null ? new[] { named }
            : options.ReportFolder is not null ? Autopilot.Skill.All.ToArray()
            : new[] { Autopilot.Skill.Average };
        var reports = new List<Playtest.Report>();
        var status = 0;
        foreach (var level in levels)
        {
            var report = Playtest.Play(runs, seed, gameOptions.ContentRoot, skill: level);
            if (reports.Count > 0) Console.WriteLine();
            Playtest.Print(report, Console.Out);
            if (report.Runs.Count != runs) status = 1;
            reports.Add(report);
        }
        if (options.ReportFolder is not { } folder) return status;
        try
        {
            foreach (var path in BalanceReport.Write(folder, reports)) Console.WriteLine("report: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"voidbore: could not write the report to {folder}: {e.Message}");
            return 1;
        }
        return status;
    }

    private static int ExportAudio(string folder)
    {
        try
        {
            var written = Soundtrack.Export(folder);
            foreach (var path in written) Console.WriteLine(path);
            Console.WriteLine($"{written.Count} clips written to {Path.GetFullPath(folder)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"voidbore: could not write the clips to {folder}: {e.Message}");
            return 1;
        }
    }
}
