using Voidbore.Desktop.Rendering;
using Voidbore.Desktop.Tests.Window;
using Voidbore.Testing;

namespace Voidbore.Desktop.Tests.Rendering;

/// <summary>
/// Frames drawn into a picture that a present thread takes to the window, against the same frames drawn
/// straight into the window: a run's frames go through the picture, the menu's folded ones to the window
/// as before. They must look the same, so nothing of a frame leaves its render textures for the window behind
/// the picture's back.
/// </summary>
[Collection("Desktop window")]
public sealed class PresentThreadWindowTests : IDisposable
{
    private static readonly (string Name, int Frame)[] Moments = [("menu", 300), ("run", 1500), ("run later", 1560)];

    private readonly string home = Directory.CreateTempSubdirectory("vb-present-").FullName;
    private readonly ScriptedFrames frames;

    public PresentThreadWindowTests() => frames = new ScriptedFrames(home, Moments);

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public void A_frame_drawn_for_the_present_thread_is_the_frame_drawn_into_the_window()
    {
        foreach (var (name, presented, straight) in frames.DrawBothWays(PresentThread.Variable, "0"))
        {
            Assert.True(presented.DistinctColours() > 500, $"{name}: the frame drawn for the present thread is blank or nearly so");
            // The picture keeps an alpha channel the window has not, and llvmpipe rounds a few blends of the run
            // a level apart for it; two launches also part at a handful of pixels now and then. A frame upside
            // down, shifted, or drawn past the picture into the window moves most of the screen.
            var (_, share, worst) = ScriptedFrames.Compare(presented, straight, tolerance: 1);
            Assert.True(share < 0.001, $"{name}: {share:P3} of the pixels differ by more than a level (by up to {worst})");
        }
        Assert.Contains(PresentThread.StartedLine, Log("usual"));
        Assert.DoesNotContain(PresentThread.StartedLine, Log("other"));
    }

    [Fact]
    public async Task A_run_reaches_the_window_the_right_way_up()
    {
        // The window as the X server shows it, read while the menu's demo flies: a picture is drawn upside down,
        // and only the present thread's copy puts it the right way up. The shield's bar sits at the top left.
        using var display = XvfbServer.Start(160);
        var folder = Path.Combine(home, "window");
        var host = Task.Run(() => DesktopProcess.Run(display.Display, folder, TimeSpan.FromSeconds(240),
            "--frames", "1700", "--seed", "7", "--score-host", "embedded"));
        var upright = 0;
        var upsideDown = 0;
        while (!host.IsCompleted)
        {
            await Task.Delay(250);
            if (XScreen.Grab(display.Display) is not { } screen) continue;
            var top = screen.Count(90, 92, 220, 20, ShieldBlue);
            var bottom = screen.Count(90, screen.Height - 112, 220, 20, ShieldBlue);
            if (top > 1000 && bottom < 100) upright++;
            if (bottom > 1000 && top < 100) upsideDown++;
        }
        var result = await host;
        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Contains(PresentThread.StartedLine, result.Errors);
        Assert.True(upright >= 3, $"the run's shield bar was seen at the top of the window {upright} times");
        Assert.Equal(0, upsideDown);
    }

    private static bool ShieldBlue((byte R, byte G, byte B) p) => p.B > 180 && p.G > 120 && p.R < 150;

    private string Log(string tag) => File.ReadAllText(Directory.GetFiles(Path.Combine(home, tag, "state"), "voidbore.log", SearchOption.AllDirectories).Single());
}
