using Voidbore.Desktop.Rendering;
using Voidbore.Desktop.Tests.Window;
using Voidbore.Testing;

namespace Voidbore.Desktop.Tests.Rendering;

/// <summary>
/// The same seeded moments drawn by the real host in its window, once for each way of drawing a test
/// compares (each with folders of its own), and the screenshots set side by side.
/// </summary>
internal sealed class ScriptedFrames(string home, (string Name, int Frame)[] moments, params string[] input)
{
    public IReadOnlyList<(string Name, int Frame)> Moments => moments;

    /// <summary>
    /// Runs the host with the input lines given (none by default), uncapped (the figures it writes are not read) and with
    /// <paramref name="environment"/>, writing a screenshot at every moment. A second way starts from a copy
    /// of the first one's sound cache, so it does not synthesize the soundtrack again.
    /// </summary>
    public void Draw(string display, string tag, IReadOnlyDictionary<string, string?> environment)
    {
        var folder = Path.Combine(home, tag);
        if (Directory.GetDirectories(home).FirstOrDefault(d => d != folder && Directory.Exists(Path.Combine(d, "cache"))) is { } earlier)
            CopyTree(Path.Combine(earlier, "cache"), Path.Combine(folder, "cache"));
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, "script.txt");
        var lines = new List<string> { "# with no input, the menu idles, then its demo flies" };
        lines.AddRange(input);
        foreach (var (name, frame) in moments) lines.Add($"{frame} screenshot {Shot(tag, name)}");
        File.WriteAllLines(script, lines);
        var all = new Dictionary<string, string?>(environment)
        {
            [FrameStats.FileVariable] = Path.Combine(folder, "frames.txt"),
            [FrameStats.CapVariable] = "0",
        };
        var last = moments[^1].Frame + 1;
        var result = DesktopProcess.Run(display, folder, TimeSpan.FromSeconds(300), all,
            "--frames", $"{last}", "--seed", "7", "--score-host", "embedded", "--input-script", script);
        Assert.True(result.ExitCode == 0, $"{tag}: exit code {result.ExitCode}\n{result.Errors}");
        foreach (var (name, _) in moments) Assert.True(File.Exists(Shot(tag, name)), $"{tag}: no screenshot of the {name}");
    }

    public string Shot(string tag, string name) => Path.Combine(home, tag, name + ".png");

    /// <summary>The quads the world and UI sent in a frame of a way drawn (<see cref="DrawBothWays"/> names them "usual" and "other").</summary>
    public int QuadsAt(string tag, int frame)
    {
        foreach (var line in File.ReadLines(Path.Combine(home, tag, "frames.txt")))
        {
            if (line.StartsWith('#')) continue;
            var columns = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (int.Parse(columns[0], System.Globalization.CultureInfo.InvariantCulture) == frame)
                return int.Parse(columns[5], System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException($"{tag}: no figures for frame {frame}");
    }

    /// <summary>
    /// Draws the moments twice on a display of their own: with <paramref name="variable"/> unset, the way a
    /// player's game draws, and with it set to <paramref name="value"/>; then each moment's two screenshots.
    /// </summary>
    public IEnumerable<(string Name, Screenshot Usual, Screenshot Other)> DrawBothWays(string variable, string value)
    {
        using (var display = XvfbServer.Start(140))
        {
            Draw(display.Display, "usual", new Dictionary<string, string?> { [variable] = null });
            Draw(display.Display, "other", new Dictionary<string, string?> { [variable] = value });
        }
        return moments.Select(m => (m.Name, new Screenshot(Shot("usual", m.Name)), new Screenshot(Shot("other", m.Name))));
    }

    /// <summary>
    /// The mean difference over every channel, the share of pixels with a channel off by more than
    /// <paramref name="tolerance"/>, and the largest difference of any channel.
    /// </summary>
    public static (double Mean, double Share, int Worst) Compare(Screenshot a, Screenshot b, int tolerance)
    {
        long sum = 0;
        var differing = 0;
        var worst = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var p = a.Pixel(x, y);
                var q = b.Pixel(x, y);
                int dr = Math.Abs(p.R - q.R), dg = Math.Abs(p.G - q.G), db = Math.Abs(p.B - q.B);
                sum += dr + dg + db;
                var d = Math.Max(dr, Math.Max(dg, db));
                worst = Math.Max(worst, d);
                if (d > tolerance) differing++;
            }
        var pixels = (double)a.Width * a.Height;
        return (sum / (pixels * 3), differing / pixels, worst);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
