using Voidbore.Desktop.Rendering;
using Voidbore.Desktop.Tests.Window;
using Voidbore.Testing;

namespace Voidbore.Desktop.Tests.Rendering;

/// <summary>
/// A window's dense cover drawn in one pass with a softer world read through it, against the cover
/// blended over a full-size world: the same seed and frames must look the same at a glance.
/// </summary>
[Collection("Desktop window")]
public sealed class CoverFoldTests : IDisposable
{
    // The idle main menu (the cover a player idles on), and its demo run, where no cover is drawn and nothing may change.
    private static readonly (string Name, int Frame)[] Moments = [("menu", 300), ("menu-demo", 1500)];

    private readonly string home = Directory.CreateTempSubdirectory("vb-cover-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public void A_folded_cover_looks_like_the_cover_blended_over_the_world()
    {
        using (var display = XvfbServer.Start(140))
        {
            Draw(display.Display, "folded", fold: true);
            CopyTree(Path.Combine(home, "folded", "cache"), Path.Combine(home, "blended", "cache"));
            Draw(display.Display, "blended", fold: false);
        }

        foreach (var (name, _) in Moments)
        {
            var folded = new Screenshot(Shot("folded", name));
            var blended = new Screenshot(Shot("blended", name));
            Assert.Equal((blended.Width, blended.Height), (folded.Width, folded.Height));
            Assert.True(folded.DistinctColours() > 500, $"{name}: the folded frame is blank or nearly so");

            var (mean, share) = Compare(folded, blended, tolerance: 40);
            // The world behind the cover is softer, so its edges move (the menu: 0.5 levels on average, 0.17 % of
            // the pixels past 40); a wrong mix (the cover missing, doubled, or the world upside down) moves the
            // whole screen by tens of levels.
            Assert.True(mean < 2.5, $"{name}: the pixels differ by {mean:F2} levels on average");
            Assert.True(share < 0.005, $"{name}: {share:P2} of the pixels differ by more than 40");
        }
    }

    private void Draw(string display, string tag, bool fold)
    {
        var folder = Path.Combine(home, tag);
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, "script.txt");
        var lines = new List<string> { "# no input: the menu idles, then its demo flies behind it" };
        foreach (var (name, frame) in Moments) lines.Add($"{frame} screenshot {Shot(tag, name)}");
        File.WriteAllLines(script, lines);
        var environment = new Dictionary<string, string?>
        {
            [CoverFold.Variable] = fold ? null : "0",
            [FrameStats.FileVariable] = Path.Combine(folder, "frames.txt"),
            [FrameStats.CapVariable] = "0",
        };
        var last = Moments[^1].Frame + 1;
        var result = DesktopProcess.Run(display, folder, TimeSpan.FromSeconds(300), environment,
            "--frames", $"{last}", "--seed", "7", "--score-host", "embedded", "--input-script", script);
        Assert.True(result.ExitCode == 0, $"{tag}: exit code {result.ExitCode}\n{result.Errors}");
        foreach (var (name, _) in Moments) Assert.True(File.Exists(Shot(tag, name)), $"{tag}: no screenshot of the {name}");
    }

    private string Shot(string tag, string name) => Path.Combine(home, tag, name + ".png");

    /// <summary>The mean difference over every channel, and the share of pixels with a channel off by more than the tolerance.</summary>
    private static (double Mean, double Share) Compare(Screenshot a, Screenshot b, int tolerance)
    {
        long sum = 0;
        var differing = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var p = a.Pixel(x, y);
                var q = b.Pixel(x, y);
                int dr = Math.Abs(p.R - q.R), dg = Math.Abs(p.G - q.G), db = Math.Abs(p.B - q.B);
                sum += dr + dg + db;
                if (Math.Max(dr, Math.Max(dg, db)) > tolerance) differing++;
            }
        var pixels = (double)a.Width * a.Height;
        return (sum / (pixels * 3), differing / pixels);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
