using System.Globalization;

namespace Voidbore.Bench.Render;

/// <summary>The per-frame figures a host run wrote (VOIDBORE_FRAME_STATS), with the frames of its marked log lines.</summary>
public sealed class FrameFile
{
    private readonly List<double[]> rows = new();

    public int DemoStart { get; private set; } = int.MaxValue;
    public int DemoEnd { get; private set; } = int.MaxValue;
    public bool DemoEnded => DemoEnd != int.MaxValue;
    public long PeakRssKb { get; private set; } = -1;
    public long EndRssKb { get; private set; } = -1;
    public int Count => rows.Count;

    public static FrameFile Read(string path)
    {
        var file = new FrameFile();
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith("# mark ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ', 4);
                var frame = int.Parse(parts[2], CultureInfo.InvariantCulture);
                if (parts[3].StartsWith("Demo starts", StringComparison.Ordinal) && file.DemoStart == int.MaxValue) file.DemoStart = frame;
                if (parts[3].StartsWith("Demo ends", StringComparison.Ordinal) && file.DemoEnd == int.MaxValue) file.DemoEnd = frame;
                continue;
            }
            if (line.StartsWith("# peak_rss_kb ", StringComparison.Ordinal))
            {
                file.PeakRssKb = long.Parse(line[14..], CultureInfo.InvariantCulture);
                continue;
            }
            if (line.StartsWith("# rss_kb ", StringComparison.Ordinal))
            {
                file.EndRssKb = long.Parse(line[9..], CultureInfo.InvariantCulture);
                continue;
            }
            if (line.StartsWith('#') || line.Length == 0) continue;
            var fields = line.Split(' ');
            // wall, thread, process, draws, quads; then (the host's own rows only) the game thread's parts (steps,
            // world, UI, hand-off) and the window thread's CPU time.
            var row = new double[10];
            for (var i = 0; i < 5; i++) row[i] = double.Parse(fields[i + 1], CultureInfo.InvariantCulture);
            for (var i = 5; i < 10 && i + 2 < fields.Length; i++) row[i] = double.Parse(fields[i + 2], CultureInfo.InvariantCulture);
            file.rows.Add(row);
        }
        return file;
    }

    /// <summary>The demo run from <paramref name="settle"/> frames after it began to its end (or the last frame).</summary>
    public Figures RunPhase(int settle) => DemoStart == int.MaxValue ? Figures.Empty : Slice(DemoStart + settle, Math.Min(DemoEnd, rows.Count - 1));

    /// <summary>The slowest frame in [<paramref name="from"/>, <paramref name="to"/>) by wall time (column 0) or game-thread CPU time (column 1), and where it fell.</summary>
    public (int Frame, double Milliseconds) Worst(int column, int from, int to)
    {
        var worst = (Frame: -1, Milliseconds: double.NaN);
        for (var i = Math.Max(0, from); i < Math.Min(to, rows.Count); i++)
            if (worst.Frame < 0 || rows[i][column] > worst.Milliseconds) worst = (i, rows[i][column]);
        return worst;
    }

    /// <summary>
    /// A frame's own work, the game thread's CPU time and the window thread's added: the slowest in
    /// [<paramref name="from"/>, <paramref name="to"/>), where it fell, and the median.
    /// </summary>
    public (int Frame, double Milliseconds, double Median) WorstWork(int from, int to)
    {
        from = Math.Max(0, from);
        to = Math.Min(to, rows.Count);
        if (to <= from) return (-1, double.NaN, double.NaN);
        var work = new double[to - from];
        var worst = from;
        for (var i = from; i < to; i++)
        {
            work[i - from] = rows[i][1] + rows[i][9];
            if (work[i - from] > work[worst - from]) worst = i;
        }
        var slowest = work[worst - from];
        Array.Sort(work);
        return (worst, slowest, work[work.Length / 2]);
    }

    public Figures Slice(int from, int to)
    {
        from = Math.Max(0, from);
        to = Math.Min(to, rows.Count);
        if (to <= from) return Figures.Empty;
        var slice = rows.GetRange(from, to - from);
        return Figures.Of(slice);
    }
}

/// <summary>Frame-time percentiles, CPU time per frame and what was submitted, over a stretch of frames.</summary>
public sealed record Figures(int Count, double MedianWall, double P99Wall, double MaxWall, double MeanThread, double MedianThread,
    double MaxThread, double MeanProcess, double Cores, double MeanDraws, double MeanQuads,
    double MeanSteps = 0, double MeanWorld = 0, double MeanUi = 0, double MeanHandoff = 0, double MeanWindowThread = 0, double MeanWall = 0)
{
    public static readonly Figures Empty = new(0, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN);

    public static Figures Of(List<double[]> rows)
    {
        var wall = Column(rows, 0);
        var thread = Column(rows, 1);
        double wallSum = 0, threadSum = 0, processSum = 0, draws = 0, quads = 0, steps = 0, world = 0, ui = 0, handoff = 0, window = 0;
        foreach (var r in rows)
        {
            steps += r[5];
            world += r[6];
            ui += r[7];
            handoff += r[8];
            window += r[9];
            wallSum += r[0];
            threadSum += r[1];
            processSum += r[2];
            draws += r[3];
            quads += r[4];
        }
        var n = rows.Count;
        return new Figures(n, Percentile(wall, 0.5), Percentile(wall, 0.99), wall[^1], threadSum / n, Percentile(thread, 0.5), thread[^1],
            processSum / n, processSum / Math.Max(1e-9, wallSum), draws / n, quads / n, steps / n, world / n, ui / n, handoff / n, window / n, wallSum / n);
    }

    private static double[] Column(List<double[]> rows, int index)
    {
        var values = new double[rows.Count];
        for (var i = 0; i < values.Length; i++) values[i] = rows[i][index];
        Array.Sort(values);
        return values;
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * (sorted.Length - 1) + 0.5))];
}
