/*
 * Times the desktop host by starting it as a child process on scripted input and reading back the
 * per-frame figures it writes to a file. Run hands Measure to StartupBench, and Measure starts the
 * host once to warm the caches, takes the bare-window baselines, then plays each scenario capped
 * and uncapped. Launch turns one host start into a FrameFile, whose slices become the Figures that
 * Describe prints. The bare window takes a second path: Bare starts this same bench again with
 * BareWindowArgument, and Program hands that process to RunBareWindow. Launches share the folders
 * under home, so the warm start must come first.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Voidbore.Bench.Startup;
using Voidbore.Bench.World;
using Voidbore.Game.World;
using Voidbore.Testing;

namespace Voidbore.Bench.Render;

/// <summary>
/// The drawn frame, in the real desktop host on a private X display (software GL): the idle main menu,
/// then its demo run (the autopilot) through the densest sequence in hazards, the densest counting
/// bullets, and the biome with the most cloud particles, each replayed on and on. Every run is scripted,
/// so it steps a fixed 1/60 s per frame: once at the game's 60 fps cap and once uncapped, to see how fast
/// the frame can go. Beside them, in the same run: a bare Raylib window that only clears the screen.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Frames allowed for the idle menu. It only sizes launches and bounds the menu slice; where
    /// the demo really starts is read from the mark in the frame file.
    /// </summary>
    private const int DemoBegins = 1200;
    /// <summary>
    /// Added to DemoBegins for a full launch: 1200 + 1500 = 2700 frames, or 45 s at the 60 fps cap.
    /// </summary>
    private const int RunFrames = 1500;
    /// <summary>
    /// Left out at the start of the demo, so the change from menu to play does not count in the
    /// run's percentiles or its worst frame.
    /// </summary>
    private const int SettleFrames = 150;
    private const int BareFrames = 600;

    public static void Run(TextWriter o)
    {
        o.WriteLine("Render: the desktop host drawing real runs in a 1280x720 window under Xvfb (Mesa llvmpipe)");
        StartupBench.InHostWindow(o, 650, "vb-render-", Measure);
    }

    /// <summary>
    /// The baselines are taken before the scenarios because the ratios printed in the loop divide
    /// by them. The first scenario with both frame files also supplies the menu figures and the
    /// comparisons with a drawing feature turned off.
    /// </summary>
    private static void Measure(TextWriter o, string host, string display, string home)
    {
        var content = Path.Combine(Path.GetDirectoryName(host)!, "content");
        var library = WorldLibrary.Load(content);
        var (hazards, hazardPeak) = WorldBench.Densest(library, countBullets: false);
        var (bullets, bulletPeak) = WorldBench.Densest(library, countBullets: true);
        var cloudiest = Cloudiest(library);

        var script = Path.Combine(home, "steady.txt");
        File.WriteAllText(script, "# no input: the menu idles, then its demo flies\n");
        // The XDG folders point into home, so the launches share one set of settings and one
        // cache, apart from the user's own.
        var environment = new Dictionary<string, string>
        {
            ["DISPLAY"] = display,
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
            ["XDG_STATE_HOME"] = Path.Combine(home, "state"),
            ["XDG_CACHE_HOME"] = Path.Combine(home, "cache"),
        };
        // A first start fills the sound cache, so no run below pays for the synthesis.
        Launch(host, environment, home, "warm", capped: true, 5, content, script);

        // If the child writes no file these are Figures.Empty, and the ratios built on its medians
        // and cores print as NaN.
        var bareCapped = Bare(host, display, home, capped: true);
        var bareFree = Bare(host, display, home, capped: false);
        o.WriteLine($"  baseline: bare window, 60 fps cap   {Describe(bareCapped)}");
        o.WriteLine($"  baseline: bare window, uncapped     {Describe(bareFree)}");

        // Each scenario gets its own content folder under home, named by the fourth argument, so
        // that one does not overwrite another.
        var scenarios = new (string Label, string Content)[]
        {
            ($"densest in hazards: {hazards.name} ({hazardPeak} within 2 s)", BenchContent(home, content, library, "hazards", hazards.name, null)),
            ($"densest counting bullets: {bullets.name} ({bulletPeak} within 2 s)", BenchContent(home, content, library, "bullets", bullets.name, null)),
            ($"busiest particles: biome {cloudiest.Name} (cloud rate {cloudiest.cloudRate:0})", BenchContent(home, content, library, "clouds", null, cloudiest.Name)),
        };
        // Both flags are set by the first scenario that gets past the check for missing figures,
        // so a failed one leaves the work to the next.
        var menuDone = false;
        var plateDone = false;
        foreach (var (label, folder) in scenarios)
        {
            var capped = Launch(host, environment, home, "capped", capped: true, DemoBegins + RunFrames, folder, script);
            var free = Launch(host, environment, home, "free", capped: false, DemoBegins + RunFrames, folder, script);
            if (capped is null || free is null)
            {
                o.WriteLine($"  {label}: the host wrote no frame figures");
                continue;
            }
            if (!menuDone)
            {
                menuDone = true;
                // Skips 300 frames of start-up and stops 60 short of the demo. With the demo at
                // frame 1000 this takes 300 to 940; with no demo mark, DemoStart is int.MaxValue
                // and the end is 1200 - 60 = 1140.
                var menu = capped.Slice(300, Math.Min(DemoBegins - 60, capped.DemoStart - 60));
                o.WriteLine($"  idle main menu, 60 fps cap         {Describe(menu)}");
                o.WriteLine($"    menu CPU against the bare window: {menu.Cores / Math.Max(1e-6, bareCapped.Cores):0.0}x its cores");
                // The same menu with its cover blended over a full-size world, as it was drawn before the fold, and
                // folded with its UI drawn quad by quad every frame, as it was before the UI was kept as a picture.
                void Against(string variable, string tag, string shown, string ratio)
                {
                    // A copy, so the switch does not reach the other launches.
                    var other = new Dictionary<string, string>(environment) { [variable] = "0" };
                    // Only the menu is wanted, so DemoBegins frames are enough. Without a frame
                    // file the comparison is left out of the report.
                    if (Launch(host, other, home, tag, capped: true, DemoBegins, folder, script) is not { } run) return;
                    var otherMenu = run.Slice(300, Math.Min(DemoBegins - 60, run.DemoStart - 60));
                    o.WriteLine($"  idle main menu, {shown,-19}{Describe(otherMenu)}");
                    // The usual menu is divided by the changed one, so below 1 the usual way costs
                    // less: 4 ms against 8 ms prints 0.50x.
                    o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"    {ratio}: {menu.MeanProcess / Math.Max(1e-6, otherMenu.MeanProcess):0.00}x the process CPU a frame"));
                }
                Against("VOIDBORE_COVER_FOLD", "blended", "cover blended", "folded cover against blended");
                Against("VOIDBORE_UI_PICTURE", "ui-every-frame", "UI every frame", "UI kept as a picture against drawn every frame");
            }
            var runCapped = capped.RunPhase(SettleFrames);
            var runFree = free.RunPhase(SettleFrames);
            // Takes the same stretch as RunPhase, so the worst frames belong to the figures
            // printed beside them. A demo marked at 1200 in a file of 2700 rows, with no end mark,
            // gives frames 1350 to 2698.
            var workFree = free.WorstWork(free.DemoStart + SettleFrames, Math.Min(free.DemoEnd, free.Count - 1));
            var wallFree = free.Worst(0, free.DemoStart + SettleFrames, Math.Min(free.DemoEnd, free.Count - 1));
            o.WriteLine($"  {label}");
            o.WriteLine($"    60 fps cap  {Describe(runCapped)}");
            o.WriteLine($"    uncapped    {Describe(runFree)}");
            // A median of 5 ms reads as 1000 / 5 = 200 fps, 3.3x the 60. The median ignores rare
            // slow frames while the mean over the stretch includes them. Worst frames are numbered
            // from the demo's start, so the settling frames count in the number though they are
            // not measured.
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    uncapped: {1000 / runFree.MedianWall:0} fps = {1000 / runFree.MedianWall / 60:0.0}x the 60 it needs (goal >= 3), over the whole stretch {1000 / runFree.MeanWall:0} fps; bare window {1000 / bareFree.MedianWall:0} fps; " +
                $"at the cap p99/median {runCapped.P99Wall / runCapped.MedianWall:0.00} (goal <= 1.5); game thread {runFree.MeanThread:0.00} ms (goal <= 1.5); " +
                $"worst frame {runFree.MaxWall / runFree.MedianWall:0.0}x the median at frame {wallFree.Frame - free.DemoStart} of the run (both threads' work {workFree.Milliseconds / workFree.Median:0.0}x at frame {workFree.Frame - free.DemoStart}, the game thread's {runFree.MaxThread / runFree.MedianThread:0.0}x; goal <= 2)"));
            // Done for one scenario only, since each comparison costs up to three more full
            // launches.
            if (!plateDone)
            {
                plateDone = true;
                CompareWithout(o, host, environment, home, folder, script, runFree, "VOIDBORE_BACKDROP_PLATE", "backdrop as a sprite", "backdrop plate against sprite");
                CompareWithout(o, host, environment, home, folder, script, runFree, "VOIDBORE_PRESENT_THREAD", "swapped on the window thread", "present thread against none");
            }
            // Whole-number division from KB to MB.
            o.WriteLine($"    peak resident memory {capped.PeakRssKb / 1024:0} MB; measured frames {runCapped.Count} capped, {runFree.Count} uncapped{(capped.DemoEnded ? " (the pilot died: the rest is the menu, left out)" : "")}");
        }
    }

    /// <summary>
    /// The run uncapped with one way of drawing turned off (<paramref name="variable"/> set to 0), in turn with
    /// the way a player's game draws, twice: the machine's speed moves from one launch to the next, so each
    /// pair is read on its own.
    /// </summary>
    private static void CompareWithout(TextWriter o, string host, Dictionary<string, string> environment, string home, string folder, string script,
        Figures usual, string variable, string without, string pairs)
    {
        var other = new Dictionary<string, string>(environment) { [variable] = "0" };
        for (var pair = 0; pair < 2; pair++)
        {
            // The first pair uses the uncapped run the caller has already measured; the second
            // flies the usual way afresh, right before its partner.
            if (pair > 0)
            {
                if (Launch(host, environment, home, "usual-" + variable, capped: false, DemoBegins + RunFrames, folder, script) is not { } again) return;
                usual = again.RunPhase(SettleFrames);
            }
            // A launch without a frame file ends the comparison, and pairs already printed stand.
            if (Launch(host, other, home, "without-" + variable, capped: false, DemoBegins + RunFrames, folder, script) is not { } drawn) return;
            var drawnFree = drawn.RunPhase(SettleFrames);
            if (pair == 0) o.WriteLine($"    uncapped, {without} {Describe(drawnFree)}");
            // Usual over changed: 8 ms against 10 ms prints 0.80x, so the feature saves a fifth of
            // the frame.
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {pairs}, pair {pair + 1}: {usual.MedianWall:F2} against {drawnFree.MedianWall:F2} ms = {usual.MedianWall / Math.Max(1e-6, drawnFree.MedianWall):0.00}x the frame, " +
                $"{usual.MeanProcess / Math.Max(1e-6, drawnFree.MeanProcess):0.00}x the process CPU"));
        }
    }

    /// <summary>
    /// Cores is process CPU time over wall time: 8 ms of CPU in frames of 16 ms is 0.50 cores.
    /// </summary>
    private static string Describe(Figures f)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"frame {f.MedianWall,6:F2} ms median (mean {f.MeanWall:F2}), p99 {f.P99Wall,6:F2}, max {f.MaxWall,6:F2}; game thread {f.MeanThread,5:F2} ms (median {f.MedianThread:F2}); " +
            $"process {f.MeanProcess,6:F2} ms CPU = {f.Cores:F2} cores; {f.MeanDraws:0} draw calls, {f.MeanQuads:0} quads");
        // Bare-window rows carry no thread parts, so their mean is 0, as it is in Figures.Empty,
        // and the second line is dropped.
        if (!(f.MeanWorld > 0)) return line;
        return line + string.Create(CultureInfo.InvariantCulture,
            $"\n      game thread's parts: steps {f.MeanSteps:F2} ms, world {f.MeanWorld:F2}, UI {f.MeanUi:F2}, hand-off {f.MeanHandoff:F2}; window thread {f.MeanWindowThread:F2} ms");
    }

    /// <summary>
    /// On a tie the biome listed first wins. The library must hold at least one biome.
    /// </summary>
    private static BiomeSettings Cloudiest(WorldLibrary library)
    {
        BiomeSettings? best = null;
        foreach (var biome in library.Biomes.Values)
            if (best is null || biome.cloudRate > best.cloudRate) best = biome;
        return best!;
    }

    /// <summary>A copy of the content whose first biome plays one sequence (or one biome) for ten minutes.</summary>
    private static string BenchContent(string home, string content, WorldLibrary library, string name, string? sequence, string? biome)
    {
        var folder = Path.Combine(home, "content-" + name);
        CopyTree(content, folder);
        string source;
        if (biome is not null) source = biome;
        else
        {
            // Finds the biome that owns the sequence, to use as the template; if several hold it,
            // the last one listed wins.
            source = "";
            foreach (var b in library.Biomes.Values)
                foreach (var s in b.parsed)
                    if (s.name == sequence) source = b.Name;
        }
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, WorldLibrary.BiomesFolder, source + WorldLibrary.BiomeExtension)))!.AsObject();
        // Equal bounds fix the length at 600 s, far longer than the 1500 frames played, so the
        // biome does not change during a measurement.
        json["minTime"] = 600;
        json["maxTime"] = 600;
        // For the cloud scenario the biome keeps its own sequences.
        if (sequence is not null) json["sequences"] = new JsonArray(sequence);
        // Saved under a new name, so the template biome stays in the copy unchanged.
        File.WriteAllText(Path.Combine(folder, WorldLibrary.BiomesFolder, "benchrun" + WorldLibrary.BiomeExtension), json.ToJsonString());
        var order = Path.Combine(folder, WorldLibrary.BiomesFolder, WorldLibrary.OrderFile);
        // Lines that begin with "first", indented or not, give way to this one; the rest keep
        // their order.
        var lines = new List<string> { "first benchrun" };
        foreach (var line in File.ReadAllLines(order))
            if (!line.TrimStart().StartsWith("first", StringComparison.Ordinal)) lines.Add(line);
        File.WriteAllLines(order, lines);
        return folder;
    }

    /// <summary>
    /// The target must lie outside the source, or the recursion would keep descending into its own
    /// copy.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    private static FrameFile? Launch(string host, Dictionary<string, string> environment, string home, string tag, bool capped, int frames, string content, string script)
    {
        // A fresh name for each launch, so a file found afterwards can only come from this one.
        // Its presence is the only sign of success checked here.
        var file = Path.Combine(home, $"frames-{tag}-{Guid.NewGuid():N}.txt");
        var env = new Dictionary<string, string>(environment)
        {
            ["VOIDBORE_FRAME_STATS"] = file,
            ["VOIDBORE_FRAME_CAP"] = capped ? "60" : "0",
        };
        // The fixed seed and script give each launch the same input, so capped, uncapped and
        // changed runs can be set side by side.
        TimedLaunch.Run(host, env, null, TimeSpan.FromMinutes(4),
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "7", "--score-host", "embedded",
            "--content", content, "--input-script", script);
        return File.Exists(file) ? FrameFile.Read(file) : null;
    }

    /// <summary>The bare window runs in a child process of this bench: a window opens once per process.</summary>
    private static Figures Bare(string host, string display, string home, bool capped)
    {
        var file = Path.Combine(home, $"bare-{(capped ? "capped" : "free")}.txt");
        var self = typeof(RenderBench).Assembly.Location;
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The order must match the positions RunBareWindow reads, with the switch first because
        // Program looks at args[0].
        foreach (var a in new[] { self, BareWindowArgument, host, display, BareFrames.ToString(CultureInfo.InvariantCulture), capped ? "capped" : "free", file })
            start.ArgumentList.Add(a);
        using (var process = System.Diagnostics.Process.Start(start)!)
        {
            // The child's output is read and dropped, which keeps it out of the report; the
            // figures come through the file.
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
        }
        // Drops the first 60 frames as warm-up, leaving up to 540.
        return File.Exists(file) ? FrameFile.Read(file).Slice(60, BareFrames) : Figures.Empty;
    }

    public const string BareWindowArgument = "--bare-window";

    /// <summary>The child process's part: open the bare window, clear frames, write their figures.</summary>
    public static int RunBareWindow(string[] args)
    {
        var (host, display, frames, capped, file) = (args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture), args[4] == "capped", args[5]);
        using var bare = BareWindow.TryLoad(host, display, out var problem);
        // Exiting before the file is written is how a failure reaches the parent, which then
        // reports Figures.Empty.
        if (bare is null)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        var rows = bare.ClearFrames(frames, uncapped: !capped);
        if (rows is null) return 1;
        var text = new System.Text.StringBuilder();
        // Writes the layout FrameFile.Read expects: frame number, wall, thread and process times,
        // then draws and quads as 0. Seconds become milliseconds, so 0.0167 is written as 16.700.
        for (var i = 0; i < rows.Count; i++)
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{i} {rows[i].Wall * 1e3:F3} {rows[i].Thread * 1e3:F3} {rows[i].Process * 1e3:F3} 0 0"));
        File.WriteAllText(file, text.ToString());
        return 0;
    }
}
