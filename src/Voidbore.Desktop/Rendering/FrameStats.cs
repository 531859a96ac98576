using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// Per-frame figures for the render benchmark: wall time, the game thread's CPU time and the whole
/// process's CPU time from one frame's start to the next, what the world renderer submitted, the game
/// thread's parts and the window thread's CPU time for the frames it played in that while. Off
/// unless VOIDBORE_FRAME_STATS names a file; written there when the host stops, with the frames at
/// which marked log lines appeared and the peak resident memory. VOIDBORE_FRAME_CAP=0 lifts the 60 fps
/// cap and vsync, so a scripted run shows how fast the frame can go.
/// </summary>
public sealed class FrameStats
{
    public const string FileVariable = "VOIDBORE_FRAME_STATS";
    public const string CapVariable = "VOIDBORE_FRAME_CAP";

    private const int ClockProcessCpu = 2;
    private const int ClockThreadCpu = 3;
    private const int ClockMonotonic = 1;

    private readonly string path;
    private readonly List<Row> rows = new(4096);
    private readonly List<(int Frame, string Line)> marks = new();
    private double lastWall, lastThread, lastProcess;
    // The game thread's CPU time at the end of each part of the frame: its fixed steps, the world, the UI, the hand-off.
    private readonly double[] sectionEnds = new double[SectionCount];
    private const int SectionCount = 4;
    private int pendingDraws, pendingQuads, lastCollections;
    // The window thread's CPU time, by the frame it played: it plays a frame while the game writes the next.
    private readonly List<double> windowByFrame = new(4096);
    private readonly object windowGate = new();
    private bool started;

    private FrameStats(string path, bool uncapped)
    {
        this.path = path;
        Uncapped = uncapped;
    }

    /// <summary>Whether the frame runs as fast as it can instead of at 60 fps.</summary>
    public bool Uncapped { get; }

    /// <summary>The lines whose frame is noted: what a benchmark script needs to find the phases of a run.</summary>
    public static readonly string[] MarkedLines = { "Demo starts", "Demo ends", "Switching state:" };

    public static FrameStats? FromEnvironment()
    {
        var file = Environment.GetEnvironmentVariable(FileVariable);
        if (string.IsNullOrWhiteSpace(file)) return null;
        return new FrameStats(file, Environment.GetEnvironmentVariable(CapVariable) == "0");
    }

    /// <summary>At the top of every frame: closes the previous frame's row.</summary>
    public void BeginFrame()
    {
        var wall = Now(ClockMonotonic);
        var thread = Now(ClockThreadCpu);
        var process = Now(ClockProcessCpu);
        var collections = GC.CollectionCount(0) + GC.CollectionCount(1) + 100 * GC.CollectionCount(2);
        if (started)
        {
            var steps = Part(0, lastThread);
            var world = Part(1, sectionEnds[0]);
            var ui = Part(2, sectionEnds[1]);
            var handoff = Part(3, sectionEnds[2]);
            rows.Add(new Row(wall - lastWall, thread - lastThread, process - lastProcess, pendingDraws, pendingQuads, collections - lastCollections,
                steps, world, ui, handoff));
        }
        Array.Clear(sectionEnds);
        lastCollections = collections;
        started = true;
        lastWall = wall;
        lastThread = thread;
        lastProcess = process;
        pendingDraws = pendingQuads = 0;
    }

    /// <summary>The end of one part of the frame (<see cref="Section"/>), on the game thread.</summary>
    public void EndSection(Section section) => sectionEnds[(int)section] = Now(ClockThreadCpu);

    public enum Section { Steps, World, Ui, Handoff }

    /// <summary>The window thread's CPU time now, in seconds: read before and after each frame it plays.</summary>
    public static double ThreadCpuNow() => Now(ClockThreadCpu);

    /// <summary>On the game thread: the frame being written, as <see cref="NoteWindowThread"/> names it.</summary>
    public int Frame => rows.Count;

    /// <summary>On the window thread: the CPU time it spent playing <paramref name="frame"/> and polling the window.</summary>
    public void NoteWindowThread(int frame, double seconds)
    {
        lock (windowGate)
        {
            while (windowByFrame.Count <= frame) windowByFrame.Add(0);
            windowByFrame[frame] += seconds;
        }
    }

    private double WindowThreadAt(int frame)
    {
        lock (windowGate) return frame < windowByFrame.Count ? windowByFrame[frame] : 0;
    }

    private double Part(int index, double from) => sectionEnds[index] > 0 && from > 0 ? sectionEnds[index] - from : 0;

    public void NoteSubmission(int drawCalls, int quads)
    {
        pendingDraws += drawCalls;
        pendingQuads += quads;
    }

    public void NoteLine(string line)
    {
        foreach (var marked in MarkedLines)
            if (line.Contains(marked, StringComparison.Ordinal))
            {
                marks.Add((rows.Count, line));
                return;
            }
    }

    public void Write()
    {
        try
        {
            var text = new StringBuilder();
            text.AppendLine("# frame wall_ms game_thread_cpu_ms process_cpu_ms draw_calls quads collections(gen0+gen1+gen2, gen2 as hundreds) steps_ms world_ms ui_ms handoff_ms window_thread_cpu_ms");
            foreach (var (frame, line) in marks) text.AppendLine(FormattableString.Invariant($"# mark {frame} {line}"));
            text.AppendLine(FormattableString.Invariant($"# peak_rss_kb {StatusKilobytes("VmHWM:")}"));
            text.AppendLine(FormattableString.Invariant($"# rss_kb {StatusKilobytes("VmRSS:")}"));
            for (var i = 0; i < rows.Count; i++)
            {
                var r = rows[i];
                text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"{i} {r.Wall * 1e3:F3} {r.Thread * 1e3:F3} {r.Process * 1e3:F3} {r.Draws} {r.Quads} {r.Collections} {r.Steps * 1e3:F3} {r.World * 1e3:F3} {r.Ui * 1e3:F3} {r.Handoff * 1e3:F3} {WindowThreadAt(i) * 1e3:F3}"));
            }
            File.WriteAllText(path, text.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not write the frame figures to {path}: {e.Message}");
        }
    }

    /// <summary>A figure of /proc/self/status: VmHWM, the most memory the process has held at once, or VmRSS, what it holds now.</summary>
    public static long StatusKilobytes(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith(field, StringComparison.Ordinal)) continue;
                var digits = line.AsSpan(field.Length).Trim();
                var space = digits.IndexOf(' ');
                return long.Parse(space < 0 ? digits : digits[..space], CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return -1;
    }

    private static double Now(int clock) =>
        clock_gettime(clock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    private readonly record struct Row(double Wall, double Thread, double Process, int Draws, int Quads, int Collections,
        double Steps, double World, double Ui, double Handoff);
}
