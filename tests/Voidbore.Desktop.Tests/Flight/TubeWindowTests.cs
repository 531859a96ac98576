using System.Numerics;
using Voidbore.Desktop.Tests.Window;
using Voidbore.Desktop.Tests.World;
using Voidbore.Game.World;
using Voidbore.Runtime.UI;
using Voidbore.Testing;
using Xunit.Abstractions;

namespace Voidbore.Desktop.Tests.Flight;

/// <summary>
/// The tube as the window draws it, from screenshots at fixed frames of scripted runs: it rushes past
/// in steady flight, each biome wears a look of its own and is named as it arrives, and the ship at the
/// top of the tube stays clear of the score, the pause hint and the bars.
/// </summary>
[Collection("Desktop window")]
public sealed class TubeWindowTests : IDisposable
{
    private const int Seed = 3;
    private const int Start = 60;

    private readonly ITestOutputHelper output;
    private readonly string home = Directory.CreateTempSubdirectory("vb-tube-").FullName;

    public TubeWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(home, recursive: true);

    /// <summary>Play from the menu and keep the ship alive with the developer switch.</summary>
    private static string PlayScript()
    {
        var play = MainMenuLayout.Measure(40).Buttons.Find(b => b.Name == "Play").Rect;
        return $"{Start} mouse {play.X + play.Width / 2:F0} {play.Y + play.Height / 2:F0} click\n{Start + 30} tap G\n";
    }

    private (Screenshot, Screenshot) TwoShots(string name, string script, int first, int second, params string[] arguments)
    {
        var a = Path.Combine(home, name + "-a.png");
        var b = Path.Combine(home, name + "-b.png");
        var scriptPath = Path.Combine(home, name + ".txt");
        File.WriteAllText(scriptPath, script + $"{first} screenshot {a}\n{second} screenshot {b}\n");
        using (var display = XvfbServer.Start(90))
        {
            var all = new List<string> { "--dev", "--seed", Seed.ToString(), "--input-script", scriptPath, "--frames", $"{second + 2}" };
            all.AddRange(arguments);
            var result = DesktopProcess.Run(display.Display, home, TimeSpan.FromSeconds(400), all.ToArray());
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Errors}");
        }
        Assert.True(File.Exists(a) && File.Exists(b), "the screenshots were not written");
        return (new Screenshot(a), new Screenshot(b));
    }

    [Fact]
    public void In_steady_flight_the_tube_moves_between_consecutive_frames_all_over_the_screen()
    {
        // Two seconds into the run, before the first hazards, with nothing pressed: only the tube and the sky move.
        var frame = Start + 150;
        var (a, b) = TwoShots("steady", PlayScript(), frame, frame + 1);

        // Four places away from the HUD and the ship: left and right of the tube's mouth, and its far end.
        var regions = new[]
        {
            new UiRect(150, 200, 250, 300),
            new UiRect(880, 200, 250, 300),
            new UiRect(560, 250, 160, 110),
            new UiRect(420, 470, 440, 120),
        };
        var changed = regions.Select(r => FlightPictures.ChangedPixels(a, b, r, 30)).ToArray();
        output.WriteLine($"pixels changed between consecutive frames: {string.Join(", ", changed)}");
        // The wall's rings and lanes and the streaks sweep each region. With a fixed sky and only the tube's
        // particles moving, the same regions changed by 214, 414, 212 and 160 pixels (1,000 in all).
        Assert.All(changed, c => Assert.True(c > 250, $"only {c} pixels changed in a region: {string.Join(", ", changed)}"));
        Assert.True(changed.Sum() > 2500, $"{changed.Sum()} pixels changed in all");

        // And the wall glows: the tube's lines are drawn in the first biome's colour.
        var library = WorldLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        var lines = library.FirstBiome!.lines!.Value;
        var share = BiomePictures.HueShare(a, new UiRect(100, 100, 1080, 520), lines, 20f);
        output.WriteLine($"share of the first biome's line hue: {share:P1}");
        Assert.True(share > 0.04f, $"the tube's lines cover {share:P1} of the picture");
    }

    [Fact]
    public void Two_biomes_look_different_and_each_is_named_as_it_arrives()
    {
        // The first biome of each run arrives two seconds in: the name shows, then the tube wears the biome's look.
        var named = Start + 150;
        var settled = Start + 260;
        var (academyNamed, academy) = TwoShots("academy", PlayScript(), named, settled, "--biome", "academy");
        var (gauntletNamed, gauntlet) = TwoShots("gauntlet", PlayScript(), named, settled, "--biome", "gauntlet");

        // The name: bright letters in the middle of the tube, where nothing else is bright.
        var title = new UiRect(540, 385, 200, 30);
        foreach (var (name, picture) in new[] { ("academy", academyNamed), ("gauntlet", gauntletNamed) })
        {
            var letters = picture.BrightShare(title.X, title.Y, title.Width, title.Height, 200);
            output.WriteLine($"{name}: {letters:P1} of the title box bright");
            Assert.True(letters > 0.08f, $"{name}'s name did not show: {letters:P1} bright");
        }

        // The wall: the gauntlet's teal lines turn its picture green where the academy's blue keeps its own blue.
        var wide = new UiRect(100, 160, 1080, 440);
        var (ar, ag, ab) = FlightPictures.Average(academy, wide);
        var (gr, gg, gb) = FlightPictures.Average(gauntlet, wide);
        output.WriteLine($"average colour: academy ({ar:F0}, {ag:F0}, {ab:F0}), gauntlet ({gr:F0}, {gg:F0}, {gb:F0})");
        Assert.True(gg - gb > ag - ab + 6f, $"academy ({ar:F0}, {ag:F0}, {ab:F0}), gauntlet ({gr:F0}, {gg:F0}, {gb:F0})");
        var differing = FlightPictures.ChangedPixels(academy, gauntlet, wide, 60);
        output.WriteLine($"pixels that differ between the two biomes: {differing} of {wide.Width * wide.Height}");
        // The same run, frame and sky: only the tube's look (and its biome's hazards) tells the two apart.
        Assert.True(differing > wide.Width * wide.Height * 0.05f, $"only {differing} pixels differ");
    }

    [Fact]
    public void At_the_top_of_the_tube_the_ship_shows_clear_of_the_score_and_the_bars()
    {
        // Hold D until the ship has gone half way round, from the bottom (6 o'clock) to the top.
        var script = PlayScript() + $"{Start + 120} key down D\n";
        var layout = FlightLayout.Find(script, Seed, Start + 120, Start + 600, clock => MathF.Abs(Wrapped(clock)) < 0.2f)
                     ?? throw new InvalidOperationException("the ship never reached the top of the tube");
        output.WriteLine($"frame {layout.Frame}: ship at {layout.Ship}, half width {layout.ShipHalfWidth:F0}");
        var (picture, _) = TwoShots("top", script, layout.Frame, layout.Frame + 1);

        // The ship is drawn where the camera puts it, at the top of the screen.
        var w = layout.ShipHalfWidth * 2f;
        var onShip = picture.BrightShare(layout.Ship.X - w / 2f, 720f - layout.Ship.Y - 30f, w, 60f, 120);
        output.WriteLine($"ship {onShip:P1} bright");
        Assert.True(layout.Ship.Y < 200f, $"the ship is at {layout.Ship}, not at the top");
        Assert.True(onShip > 0.08f, $"ship: {onShip:P1} bright");

        // Nothing of the HUD overlaps it.
        var ship = new UiRect(layout.Ship.X - layout.ShipHalfWidth, 720f - layout.Ship.Y - 30f, w, 60f);
        foreach (var (name, rect) in layout.Boxes)
            Assert.False(Overlap(ship, rect), $"{name} at {rect} covers the ship at {ship}");
    }

    private static float Wrapped(float clock)
    {
        var c = clock % 12f;
        if (c > 6f) c -= 12f;
        if (c < -6f) c += 12f;
        return c;
    }

    private static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
