using System.Globalization;
using Voidbore.Bench.Render;

namespace Voidbore.Bench.Startup;

/// <summary>
/// The first run of a session, frame by frame: the host (warm caches, the 60 fps cap) idles on the main menu
/// until its demo flies, and the demo's frames from its very first are measured, the worst against the
/// median. Twice each way, interleaved: with the warm-up that runs the game's code paths while the menu
/// shows, and without it (the baseline, in the same run). A frame's work is done on two threads, the game
/// thread writing it and the window thread drawing it, so the goal is read on the two together; the game
/// thread alone and the wall time are printed beside it.
/// </summary>
public static class FirstRunFrames
{
    private const int DemoBegins = 1200;
    private const int RunFrames = 900;
    private const int Repeats = 2;
    private const double Goal = 2;

    public static void Run(TextWriter o, string host, IReadOnlyDictionary<string, string> environment, string home)
    {
        o.WriteLine($"  first run of a session: the demo's first {RunFrames / 60} s at the 60 fps cap, worst frame against the median (goal <= {Goal:0}x)");
        var script = Path.Combine(home, "idle.txt");
        File.WriteAllText(script, "# no input: the menu idles, then its demo flies\n");
        var rows = new List<(bool Warm, string Text, double Ratio)>();
        for (var i = 0; i < Repeats; i++)
            foreach (var warm in new[] { false, true })
            {
                var frames = Launch(host, environment, home, script, warm);
                rows.Add(frames is null || frames.DemoStart == int.MaxValue
                    ? (warm, "the host wrote no frame figures, or its demo never began", double.NaN)
                    : Describe(warm, frames));
            }
        foreach (var (warm, text, _) in rows)
            o.WriteLine($"    {(warm ? "with the warm-up   " : "baseline: without  ")} {text}");
        var worstWarm = 0.0;
        foreach (var row in rows) if (row.Warm) worstWarm = Math.Max(worstWarm, row.Ratio);
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    goal: no frame of the run above {Goal:0}x the median (the frame's work on both threads, with the warm-up): {(worstWarm <= Goal ? "met" : "NOT met")} ({worstWarm:0.0}x)"));
    }

    private static (bool, string, double) Describe(bool warm, FrameFile frames)
    {
        var from = frames.DemoStart;
        var to = Math.Min(frames.DemoEnd, frames.Count);
        var run = frames.Slice(from, to);
        var thread = frames.Worst(1, from, to);
        var wall = frames.Worst(0, from, to);
        var work = frames.WorstWork(from, to);
        var ratio = work.Milliseconds / work.Median;
        return (warm, string.Create(CultureInfo.InvariantCulture,
            $"both threads: worst {work.Milliseconds,5:F1} ms = {ratio,4:0.0}x the median {work.Median:F2} (frame {work.Frame - from} of the run); " +
            $"game thread: worst {thread.Milliseconds,5:F1} ms = {thread.Milliseconds / run.MedianThread,4:0.0}x the median {run.MedianThread:F2} (frame {thread.Frame - from} of the run); " +
            $"wall: worst {wall.Milliseconds,5:F1} ms = {wall.Milliseconds / run.MedianWall:0.0}x the median {run.MedianWall:F2} (frame {wall.Frame - from}); " +
            $"peak resident {frames.PeakRssKb / 1024.0:F0} MB"), ratio);
    }

    private static FrameFile? Launch(string host, IReadOnlyDictionary<string, string> environment, string home, string script, bool warm)
    {
        var file = Path.Combine(home, $"first-run-{Guid.NewGuid():N}.txt");
        var env = new Dictionary<string, string>(environment)
        {
            ["VOIDBORE_FRAME_STATS"] = file,
            ["VOIDBORE_FRAME_CAP"] = "60",
            ["VOIDBORE_WARMUP"] = warm ? "1" : "0",
        };
        TimedLaunch.Run(host, env, null, TimeSpan.FromMinutes(3),
            "--frames", (DemoBegins + RunFrames).ToString(CultureInfo.InvariantCulture), "--seed", "7", "--score-host", "embedded", "--input-script", script);
        return File.Exists(file) ? FrameFile.Read(file) : null;
    }
}
