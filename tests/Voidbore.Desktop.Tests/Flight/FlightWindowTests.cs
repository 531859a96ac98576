/*
 * Plays a scripted run in the real window on a virtual display, takes two screenshots, and checks
 * the ship, bars, score and moving particles in them. Positions are not hard-coded for the ship
 * and HUD: FlightLayout replays the same script headless and supplies them for the frame of the
 * first picture. Script, seed and frame must therefore agree between the two runs.
 */
using Voidbore.Desktop.Tests.Window;
using Voidbore.Runtime.UI;
using Voidbore.Testing;
using Xunit.Abstractions;

namespace Voidbore.Desktop.Tests.Flight;

/// <summary>
/// Test classes sharing this collection name run one after another, not in parallel.
/// </summary>
[Collection("Desktop window")]
public sealed class FlightWindowTests : IDisposable
{
    private readonly ITestOutputHelper output;

    /// <summary>
    /// Also the frame at which the layout is measured, so it must come after the boost at 370 and
    /// the shot at 375.
    /// </summary>
    private const int FirstShot = 400;
    private const int SecondShot = 410;

    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder, removed in Dispose.
    /// </summary>
    private readonly string home = Directory.CreateTempSubdirectory("vb-flight-").FullName;

    public FlightWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public void A_run_in_flight_shows_the_ship_the_tube_particles_the_bars_and_the_score()
    {
        // The button is located by a headless measurement, so the click follows the menu if its
        // layout moves.
        var play = MainMenuLayout.Measure(40).Buttons.Find(b => b.Name == "Play").Rect;
        var first = Path.Combine(home, "flight-a.png");
        var second = Path.Combine(home, "flight-b.png");
        // Start from the menu, keep the ship alive (the developer switch), then boost and fire.
        var script = string.Join('\n',
            $"60 mouse {play.X + play.Width / 2:F0} {play.Y + play.Height / 2:F0} click",
            "90 tap G",
            "370 tap E",
            "375 tap Space",
            $"{FirstShot} screenshot {first}",
            $"{SecondShot} screenshot {second}");
        var scriptPath = Path.Combine(home, "flight.txt");
        File.WriteAllText(scriptPath, script + "\n");

        using (var display = XvfbServer.Start(90))
        {
            // Two frames beyond the second screenshot, 412 in all, so the run does not end before
            // that picture is due.
            var result = DesktopProcess.Run(display.Display, home, TimeSpan.FromSeconds(400),
                "--dev", "--seed", "3", "--input-script", scriptPath, "--frames", $"{SecondShot + 2}");
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Errors}");
        }
        Assert.True(File.Exists(first) && File.Exists(second), "the screenshots were not written");
        var a = new Screenshot(first);
        var b = new Screenshot(second);
        Assert.Equal((1280, 720), (a.Width, a.Height));

        var layout = FlightLayout.Measure(script, FirstShot);
        Assert.True(layout.Flying, "the scripted run was not in flight when measured");

        // The ship: its hull and engines are bright where the camera puts it, unlike the space beside it.
        var w = layout.ShipHalfWidth * 2f;
        var shipX = layout.Ship.X - w / 2f;
        // Turns the downward Y into the bottom edge of a box 60 high: a ship at 600 gives 90, and
        // the box from 90 to 150 is centred on 120.
        var shipY = 720f - layout.Ship.Y - 30f;
        var onShip = a.BrightShare(shipX, shipY, w, 60f, 120);
        var beside = a.BrightShare(shipX - w - 200f, shipY, w, 60f, 120);
        // Both a minimum and a contrast are required: with 5% bright beside it, the ship needs
        // more than 17%.
        Assert.True(onShip > 0.08f && onShip > beside * 3f + 0.02f, $"ship: {onShip:P1} bright, {beside:P1} beside");

        // The bars: each filled part carries its module's colour.
        foreach (var (name, rect, tint, fromRight) in layout.Bars)
        {
            // Samples 30% of the width at the end where the fill starts, and the middle half of
            // the height to avoid the edges. A bar from 100 to 300 is read at 100–160, or at
            // 240–300 when filled from the right.
            var part = new UiRect(fromRight ? rect.XMax - rect.Width * 0.3f : rect.X, rect.Y + rect.Height * 0.25f, rect.Width * 0.3f, rect.Height * 0.5f);
            var (r, g, bl) = FlightPictures.Average(a, part);
            var expected = (tint.R * 255f, tint.G * 255f, tint.B * 255f);
            // Straight-line distance in RGB on a 0–255 scale, which is why the tint is multiplied
            // by 255 first.
            var distance = MathF.Sqrt(Sq(r - expected.Item1) + Sq(g - expected.Item2) + Sq(bl - expected.Item3));
            Assert.True(distance < 90f, $"{name} bar: average ({r:F0}, {g:F0}, {bl:F0}), module colour ({expected.Item1:F0}, {expected.Item2:F0}, {expected.Item3:F0})");
        }

        // The score: bright digits at the top, where the overlay shows them.
        var score = layout.Score;
        var digits = a.BrightShare(score.X + score.Width * 0.3f, score.Y, score.Width * 0.4f, score.Height, 180);
        Assert.True(digits > 0.05f, $"score: {digits:P1} bright");

        // The tube's particles: between the two pictures the stars and clouds have moved at the sides,
        // where nothing else in the scene changes.
        var moved = FlightPictures.ChangedPixels(a, b, new UiRect(0, 170, 420, 390), 30)
                    + FlightPictures.ChangedPixels(a, b, new UiRect(860, 170, 420, 390), 30);
        output.WriteLine($"ship {onShip:P1} (beside {beside:P1}), score {digits:P1}, moved {moved}");
        // The two bands hold 327,600 pixels together, so 300 is about 0.1% of them.
        Assert.True(moved > 300, $"only {moved} pixels changed at the sides of the tube");
    }

    private static float Sq(float v) => v * v;
}
