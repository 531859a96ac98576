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
    private readonly ScriptedFrames frames;

    public BatchedDrawingTests() => frames = new ScriptedFrames(home, Moments);

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public void Batched_frames_look_the_same_as_quads_drawn_one_by_one()
    {
        foreach (var (name, batched, plain) in frames.DrawBothWays(QuadBatch.PlainVariable, "1"))
        {
            Assert.Equal((1280, 720), (batched.Width, batched.Height));
            Assert.Equal((batched.Width, batched.Height), (plain.Width, plain.Height));
            Assert.True(plain.DistinctColours() > 500, $"{name}: the plain frame is blank or nearly so");

            // Rounding may move a colour by a step here and there; a fault in the batch moves thousands of pixels.
            var (_, share, worst) = ScriptedFrames.Compare(batched, plain, tolerance: 8);
            Assert.True(share < 0.001, $"{name}: {share:P2} of the pixels differ by more than 8 (worst {worst})");
        }
    }
}
