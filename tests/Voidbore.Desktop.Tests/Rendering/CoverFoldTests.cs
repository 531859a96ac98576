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
    private readonly ScriptedFrames frames;

    public CoverFoldTests() => frames = new ScriptedFrames(home, Moments);

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public void A_folded_cover_looks_like_the_cover_blended_over_the_world()
    {
        foreach (var (name, folded, blended) in frames.DrawBothWays(CoverFold.Variable, "0"))
        {
            Assert.Equal((blended.Width, blended.Height), (folded.Width, folded.Height));
            Assert.True(folded.DistinctColours() > 500, $"{name}: the folded frame is blank or nearly so");

            var (mean, share, _) = ScriptedFrames.Compare(folded, blended, tolerance: 40);
            // The world behind the cover is softer, so its edges move (the menu: 0.5 levels on average, 0.17 % of
            // the pixels past 40); a wrong mix (the cover missing, doubled, or the world upside down) moves the
            // whole screen by tens of levels.
            Assert.True(mean < 2.5, $"{name}: the pixels differ by {mean:F2} levels on average");
            Assert.True(share < 0.005, $"{name}: {share:P2} of the pixels differ by more than 40");
        }
    }

    [Fact]
    public void The_menu_shows_a_changed_choice_at_once_though_its_UI_is_kept_as_a_picture()
    {
        // The UI is drawn anew only when a frame asks for another one than the last; a picture kept too long
        // would still show the first button chosen. While the focus slides over, the UI goes over the world
        // as it is, and the picture is drawn once it holds still. Against the same fold with the UI drawn
        // every frame, the world behind is the same, so only the UI's own rounding may differ.
        (string Name, int Frame)[] moments = [("still", 280), ("moving", 302), ("moved", 330), ("moved-back", 380)];
        var moved = new ScriptedFrames(home, moments, "300 tap Down", "350 tap Up");
        foreach (var (name, kept, drawn) in moved.DrawBothWays(UiPicture.Variable, "0"))
        {
            Assert.True(drawn.DistinctColours() > 500, $"{name}: the frame drawn every time is blank or nearly so");
            var (_, share, worst) = ScriptedFrames.Compare(kept, drawn, tolerance: 8);
            Assert.True(share < 0.0005, $"{name}: {share:P3} of the pixels differ by more than 8 levels (at most {worst})");
        }
    }
}
