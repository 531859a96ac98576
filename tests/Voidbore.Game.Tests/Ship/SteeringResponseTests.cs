using System.Numerics;
using Voidbore.Game.Tests.Shell;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Rendering;
using Xunit.Abstractions;

namespace Voidbore.Game.Tests.Ship;

/// <summary>
/// How quickly the ship answers the keyboard, in the whole game with its shipped bindings: where the
/// camera shows the ship, frame by frame at 60 frames a second, after a press of D and after its release.
/// </summary>
public sealed class SteeringResponseTests
{
    private const float VisiblePixels = 2f;
    private const float SettledPixels = 1.5f;

    private readonly ITestOutputHelper output;

    public SteeringResponseTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void A_press_shows_within_three_frames_and_a_release_settles_within_150_ms()
    {
        using var run = RunScript.Boot();
        var game = run.Game;
        game.Engine.Input.Bindings = InputBindings.Load(Path.Combine(AppContext.BaseDirectory, "content", InputBindings.FileName), Voidbore.Game.Input.DefaultBindings.Create(), Console.Error);
        run.StartRunFromMenu();
        run.Seconds(1.0);
        var camera = run.Rig.cam!;

        var before = ShipOnScreen(run, camera);
        game.Hold(Key.D);
        var moved = new float[6];
        for (var i = 0; i < moved.Length; i++)
        {
            game.Frame();
            moved[i] = Vector2.Distance(ShipOnScreen(run, camera), before);
        }
        run.Seconds(0.5);
        game.Hold(Key.D, false);

        var released = new List<Vector2>();
        for (var i = 0; i < 120; i++)
        {
            game.Frame();
            released.Add(ShipOnScreen(run, camera));
        }
        var rest = released[^1];
        var settleFrame = released.FindIndex(p => Vector2.Distance(p, rest) <= SettledPixels) + 1;
        var coast = Vector2.Distance(released[0], rest);
        output.WriteLine($"pixels moved after the press, frame by frame: {string.Join(", ", moved.Select(m => m.ToString("F1")))}");
        output.WriteLine($"settled within {SettledPixels} px of rest {settleFrame} frames ({settleFrame * 1000 / 60} ms) after the release; coast {coast:F1} px");

        Assert.True(moved[2] >= VisiblePixels, $"the ship moved {moved[2]:F1} px in the first three frames of the press");
        Assert.True(settleFrame * 1000 / 60 <= 150, $"the ship settled {settleFrame} frames after the release");
        // Still a turn, not a snap: the first frame moves less than the third.
        Assert.True(moved[0] < moved[2]);
    }

    private static Vector2 ShipOnScreen(RunScript run, Camera camera)
    {
        Assert.True(camera.WorldToScreen(run.Ship.Entity.Position, 1280, 720, out var screen));
        return screen;
    }
}
