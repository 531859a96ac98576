using Voidbore.Desktop.Rendering;
using Voidbore.Desktop.Tests.Window;

namespace Voidbore.Desktop.Tests.Rendering;

/// <summary>
/// The space backdrop copied in from its plate against the same backdrop drawn as a sprite every frame:
/// the menu's folded world has a plate of its size, a run one of the window's; both must look the same.
/// </summary>
[Collection("Desktop window")]
public sealed class BackdropPlateWindowTests : IDisposable
{
    private static readonly (string Name, int Frame)[] Moments = [("menu", 300), ("run", 1500)];

    private readonly string home = Directory.CreateTempSubdirectory("vb-plate-").FullName;
    private readonly ScriptedFrames frames;

    public BackdropPlateWindowTests() => frames = new ScriptedFrames(home, Moments);

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public void The_backdrop_from_its_plate_looks_as_drawn_as_a_sprite_and_spares_its_quad()
    {
        foreach (var (name, plated, drawn) in frames.DrawBothWays(BackdropPlate.Variable, "0"))
        {
            Assert.True(plated.DistinctColours() > 500, $"{name}: the frame with the plate is blank or nearly so");
            // The plate's samples are worked out on the CPU: a level or two of rounding; a plate upside down,
            // shifted or missing moves most of the screen by tens of levels.
            var (_, share, worst) = ScriptedFrames.Compare(plated, drawn, tolerance: 3);
            Assert.True(share == 0, $"{name}: {share:P3} of the pixels differ by more than 3 levels (at most {worst})");
            var frame = Moments.Single(m => m.Name == name).Frame;
            Assert.Equal(frames.QuadsAt("other", frame) - 1, frames.QuadsAt("usual", frame));
        }
    }
}
