using Voidbore.Desktop.Tests.Window;
using Voidbore.Game.World;
using Voidbore.Runtime.UI;
using Voidbore.Testing;
using Xunit.Abstractions;

namespace Voidbore.Desktop.Tests.World;

/// <summary>
/// A biome that ordinary play reaches only after the first one, started at once with the development
/// option --biome, so the picture comes within half a minute instead of a whole first biome.
/// </summary>
[Collection("Desktop window")]
public sealed class BiomeWindowTests : IDisposable
{
    private const string BiomeName = "gauntlet";
    private const int Seed = 4;

    private readonly ITestOutputHelper output;
    private readonly string home = Directory.CreateTempSubdirectory("vb-biome-").FullName;

    public BiomeWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public void A_run_in_a_later_biome_shows_its_hazards_a_shooters_bullets_and_the_biomes_colours()
    {
        var library = WorldLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        var biome = library.Biomes[BiomeName];
        Assert.NotEqual(library.FirstBiome!.Name, biome.Name);

        // Play from the menu, keep the ship alive (the developer switch), and look once the biome's colours
        // have blended in (a third of its shortest time, after the title's two seconds) and filled the tube.
        var play = MainMenuLayout.Measure(40).Buttons.Find(b => b.Name == "Play").Rect;
        var start = 60;
        var script = string.Join('\n',
            $"{start} mouse {play.X + play.Width / 2:F0} {play.Y + play.Height / 2:F0} click",
            $"{start + 30} tap G") + "\n";
        var blended = start + (int)((SequenceSpawner.TitleFadeWait + biome.minTime / 3f + 1f) * 60f);
        var layout = BiomeLayout.Find(script, Seed, BiomeName, blended, blended + 60 * 30, bullets: 2, hazards: 2)
                     ?? throw new InvalidOperationException($"no frame in {BiomeName} showed its colours, two bullets and two hazards");
        output.WriteLine($"frame {layout.Frame}: bullets {string.Join(" ", layout.Bullets)}; hazards {string.Join(" ", layout.Hazards)}");

        // A first picture early in the run, before the blend begins, shows the colours the biome took over.
        var before = Path.Combine(home, "before.png");
        var shot = Path.Combine(home, "biome.png");
        var scriptPath = Path.Combine(home, "biome.txt");
        File.WriteAllText(scriptPath, script + $"{start + 60} screenshot {before}\n{layout.Frame} screenshot {shot}\n");
        using (var display = XvfbServer.Start(90))
        {
            var result = DesktopProcess.Run(display.Display, home, TimeSpan.FromSeconds(400),
                "--dev", "--biome", BiomeName, "--seed", Seed.ToString(), "--input-script", scriptPath, "--frames", $"{layout.Frame + 2}");
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Errors}");
        }
        Assert.True(File.Exists(shot), "the screenshot was not written");
        var picture = new Screenshot(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));

        // Not a blank window.
        Assert.True(picture.DistinctColours() > 500, $"only {picture.DistinctColours()} colours");

        // The tube glows in the biome's cloud colour, as it did not before the blend.
        var tube = new UiRect(340, 180, 600, 420);
        var early = BiomePictures.HueShare(new Screenshot(before), tube, biome.clouds);
        var late = BiomePictures.HueShare(picture, tube, biome.clouds);
        output.WriteLine($"pixels of {biome.Name}'s cloud hue in the tube: {early:P1} before the blend, {late:P1} after");
        Assert.True(late > 0.03f && late > 4f * early, $"{biome.Name}'s cloud hue covers {late:P1} of the tube, {early:P1} before the blend");

        // Each bullet is a bright spot in its shooter's colour where the headless replay put it.
        var found = layout.Bullets.Count(b => BiomePictures.SpotOfColour(picture, b.At, 14f, b.Colour));
        Assert.True(found == layout.Bullets.Count, $"{found} of {layout.Bullets.Count} bullets seen at {string.Join(" ", layout.Bullets)}");

        // The hazards: bright pixels in the tube, above the ship, where nothing else is drawn.
        var hazards = layout.Hazards.Count(h => BiomePictures.BrightNear(picture, h, 14f));
        Assert.True(hazards >= layout.Hazards.Count / 2, $"{hazards} of {layout.Hazards.Count} hazards seen at {string.Join(" ", layout.Hazards)}");
    }
}
