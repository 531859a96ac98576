using System.Numerics;
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Game.Tests.Shell;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.UI;
using Xunit.Abstractions;

namespace Voidbore.Game.Tests.Composition;

/// <summary>
/// The run screen at 1280×720 keeps the ship's circle clear: wherever around the tube the ship flies,
/// the picture of its hull and wings meets none of the boxes the HUD draws in (score, pause hint, hints,
/// bars and their icons, the biome's name).
/// </summary>
public sealed class RunScreenLayoutTests
{
    private readonly ITestOutputHelper output;

    public RunScreenLayoutTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void No_box_of_the_hud_overlaps_the_ship_at_any_clock_position()
    {
        using var run = RunScript.Boot();
        run.StartRunFromMenu();
        // Past the grace period, so the score shows, and the camera has settled behind the ship.
        run.RunUntilRunningTime(4.5f);
        var boxes = HudBoxes(run);
        Assert.Contains(boxes, b => b.Name == "Score");
        Assert.True(boxes.Count >= 12, $"only {boxes.Count} HUD boxes: {string.Join(", ", boxes.Select(b => b.Name))}");

        var overlaps = new List<string>();
        var tightest = float.MaxValue;
        for (var step = 0; step < 96; step++)
        {
            var clock = step / 8f;
            run.Ship.position.X = clock;
            run.Game.Frame();
            var ship = ShipBox(run);
            if (step % 4 == 0) output.WriteLine($"clock {clock:F1}: ship {Describe(ship)}");
            foreach (var (name, box) in boxes)
            {
                var gap = Gap(ship, box);
                tightest = MathF.Min(tightest, gap);
                if (gap <= 0f) overlaps.Add($"{name} at clock {clock:F3}: ship {Describe(ship)}, box {Describe(box)}");
            }
        }
        output.WriteLine($"closest approach of the ship to a HUD box: {tightest:F0} px");
        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps.Take(12)));
    }

    /// <summary>Every box the run screen draws in while flying, and the biome's name, which appears over the flight.</summary>
    private static List<(string Name, UiRect Rect)> HudBoxes(RunScript run)
    {
        var boxes = new List<(string, UiRect)>();
        var window = run.RunScreen.Entity;
        var graphics = new List<Graphic>();
        window.GetComponentsInChildren(graphics, includeInactive: false);
        foreach (var g in graphics)
        {
            if (ReferenceEquals(g.Entity, window)) continue;
            if (g.Entity.Name == "Glow") continue;
            if (!g.IsShown && g.Entity.Name != "BiomeTitle") continue;
            boxes.Add((g.Entity.Name, g.ScreenRect));
        }
        var score = run.Game.Overlay.score!;
        boxes.Add(("Score", score.ScreenRect));
        return boxes;
    }

    /// <summary>The screen rectangle (origin bottom-left) around the corners of the hull's picture.</summary>
    private static UiRect ShipBox(RunScript run)
    {
        var camera = run.Rig.cam!;
        var hull = run.Ship.Entity.Find(ShipController.HullChild)!.GetComponent<SpriteRenderer>()!;
        var half = hull.WorldSize * 0.5f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in new[] { new Vector3(-half.X, -half.Y, 0f), new Vector3(half.X, -half.Y, 0f), new Vector3(half.X, half.Y, 0f), new Vector3(-half.X, half.Y, 0f) })
        {
            Assert.True(camera.WorldToScreen(hull.Entity.TransformPoint(corner), 1280, 720, out var p));
            var up = new Vector2(p.X, 720f - p.Y);
            min = Vector2.Min(min, up);
            max = Vector2.Max(max, up);
        }
        return UiRect.FromMinMax(min, max);
    }

    private static string Describe(UiRect r) => $"x {r.X:F0}..{r.XMax:F0}, y {r.Y:F0}..{r.YMax:F0}";

    /// <summary>How far apart two rectangles are; 0 or less when they overlap.</summary>
    private static float Gap(UiRect a, UiRect b)
    {
        var dx = MathF.Max(a.X - b.XMax, b.X - a.XMax);
        var dy = MathF.Max(a.Y - b.YMax, b.Y - a.YMax);
        return MathF.Max(dx, dy);
    }
}
