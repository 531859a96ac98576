using Voidbore.Desktop.Rendering;
using Voidbore.Desktop.Tests.Window;
using Voidbore.Testing;

namespace Voidbore.Desktop.Tests.Rendering;

/// <summary>
/// The batched renderer against the plain one: the same seed and frames drawn once through the vertex-array
/// batch (outlines, opaque pictures, untextured wall quads, alpha-then-additive grouping, the UI's glyphs)
/// and once through rlgl one vertex at a time, whole quads, strictly back to front. What the player sees
/// must not depend on which way the quads went.
/// </summary>
[Collection("Desktop window")]
public sealed class BatchedDrawingTests : IDisposable
{
    // The idle main menu (backdrop, wall, clouds, cover, logo, buttons, text), then its demo run among hazards.
    private static readonly (string Name, int Frame)[] Moments = [("menu", 300), ("run", 1500)];

    private readonly string home = Directory.CreateTempSubdirectory("vb-batch-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public void Batched_frames_look_the_same_as_quads_drawn_one_by_one()
    {
        using (var display = XvfbServer.Start(140))
        {
            Draw(display.Display, "batched", plain: false);
            // The first run filled the sound cache; the second starts from a copy of it, with folders of its own.
            CopyTree(Path.Combine(home, "batched", "cache"), Path.Combine(home, "plain", "cache"));
            Draw(display.Display, "plain", plain: true);
        }

        foreach (var (name, _) in Moments)
        {
            var batched = new Screenshot(Shot("batched", name));
            var plain = new Screenshot(Shot("plain", name));
            Assert.Equal((1280, 720), (batched.Width, batched.Height));
            Assert.Equal((batched.Width, batched.Height), (plain.Width, plain.Height));
            Assert.True(plain.DistinctColours() > 500, $"{name}: the plain frame is blank or nearly so");

            // Rounding may move a colour by a step here and there; a fault in the batch moves thousands of pixels.
            var (differing, worst) = Compare(batched, plain, tolerance: 8);
            var share = differing / (double)(batched.Width * batched.Height);
            Assert.True(share < 0.001, $"{name}: {share:P2} of the pixels differ by more than 8 (worst {worst})");
        }
    }

    private void Draw(string display, string tag, bool plain)
    {
        var folder = Path.Combine(home, tag);
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, "script.txt");
        var lines = new List<string> { "# no input: the menu idles, then its demo flies" };
        foreach (var (name, frame) in Moments) lines.Add($"{frame} screenshot {Shot(tag, name)}");
        File.WriteAllLines(script, lines);
        var environment = new Dictionary<string, string?>
        {
            [QuadBatch.PlainVariable] = plain ? "1" : null,
            // Uncapped, so the run's frames pass as fast as the window draws them; the figures are not read.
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

    private static (int Differing, int Worst) Compare(Screenshot a, Screenshot b, int tolerance)
    {
        var differing = 0;
        var worst = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var p = a.Pixel(x, y);
                var q = b.Pixel(x, y);
                var d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                worst = Math.Max(worst, d);
                if (d > tolerance) differing++;
            }
        return (differing, worst);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
