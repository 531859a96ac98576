/*
 * Replays an input script in a headless host and records where the ship, score and other HUD
 * elements are, so that screenshots can be checked against those positions. Measure reads one
 * given frame and fills Bars; Find searches a range of frames for a ship position and hands the
 * match to Read, which fills Boxes and Frame instead. The result matches a window run only if
 * script, seed and frame are the same in both.
 */
using System.Numerics;
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.UI;

namespace Voidbore.Desktop.Tests.Flight;

/// <summary>
/// Where a run in flight puts the ship, the power bars and the score at 1280×720: the same script
/// played headless, read at the frame the window test takes its picture.
/// </summary>
public sealed class FlightLayout
{
    /// <summary>
    /// In pixels of a 1280×720 screen with Y counted down from the top, whereas the UiRect values
    /// count up from the bottom; callers convert with 720 - Y.
    /// </summary>
    public Vector2 Ship { get; private init; }
    public float ShipHalfWidth { get; private init; }
    public UiRect Score { get; private init; }
    /// <summary>
    /// Filled by Measure only; a layout that comes from Find leaves it empty.
    /// </summary>
    public List<(string Name, UiRect Rect, Color Tint, bool FromRight)> Bars { get; } = new();
    public bool Flying { get; private init; }
    /// <summary>
    /// Set by Find through Read; Measure leaves it at 0.
    /// </summary>
    public int Frame { get; private init; }

    /// <summary>Every box the run screen draws in (texts, bars and icons), and the overlay's score.</summary>
    public List<(string Name, UiRect Rect)> Boxes { get; } = new();

    /// <summary>
    /// The first frame between <paramref name="from"/> and <paramref name="to"/> at which the ship's clock
    /// position satisfies <paramref name="where"/>, the script played headless as the window plays it.
    /// </summary>
    public static FlightLayout? Find(string script, int seed, int from, int to, Func<float, bool> where)
    {
        var options = new GameOptions { ScoreHost = "127.0.0.1:9" };
        using var host = new HeadlessHost(new HeadlessOptions { DevelopmentRun = true, Seed = seed },
            engine => GameBoot.Start(engine, options), script: InputScript.Parse(script, "flight"));
        host.RunFrames(from);
        // The position is tested before the next frame is run, so the upper bound is exclusive:
        // from 180 to 660 tests frames 180 through 659, and null means none matched.
        for (var frame = from; frame < to; frame++)
        {
            var scene = host.Engine.ActiveScene!;
            var ship = scene.Services.TryGet<ShipController>();
            // Frames in which no ship is registered yet are skipped rather than treated as an
            // error.
            if (ship is not null && where(ship.position.X)) return Read(scene, ship, frame);
            host.RunFrames(1);
        }
        return null;
    }

    private static FlightLayout Read(Voidbore.Runtime.Scenes.Scene scene, ShipController ship, int frame)
    {
        var camera = scene.FindComponent<ForwardAndCamera>()!.cam!;
        camera.WorldToScreen(ship.Entity.Position, 1280, 720, out var centre);
        // A point 0.6 units along the ship's own X axis marks its tip. The full distance to the
        // centre is taken because a rolled ship's tip also moves vertically: an offset of (30, 40)
        // gives 50, where the horizontal part alone gives 30.
        camera.WorldToScreen(ship.Entity.TransformPoint(new Vector3(0.6f, 0f, 0f)), 1280, 720, out var tip);
        var layout = new FlightLayout
        {
            Ship = centre,
            ShipHalfWidth = Vector2.Distance(tip, centre),
            Score = scene.FindComponent<ScoreAndTitleUI>()!.score!.ScreenRect,
            Flying = scene.Services.Get<RunSessions>().Current.isRunning && !ship.isDead,
            Frame = frame,
        };
        var window = scene.FindComponent<GameRunningUI>(includeInactive: true)!.Entity;
        var graphics = new List<Graphic>();
        window.GetComponentsInChildren(graphics, includeInactive: false);
        // Leaves out the window's own graphic, hidden graphics and those named "Glow"; the score
        // belongs to another component, so it is added separately afterwards.
        foreach (var g in graphics)
            if (!ReferenceEquals(g.Entity, window) && g.IsShown && g.Entity.Name != "Glow") layout.Boxes.Add((g.Entity.Name, g.ScreenRect));
        layout.Boxes.Add(("Score", layout.Score));
        return layout;
    }

    public static FlightLayout Measure(string script, int frame)
    {
        var options = new GameOptions { ScoreHost = "127.0.0.1:9" };
        // The seed is fixed at 3, so the window run being compared must also be started with seed
        // 3.
        using var host = new HeadlessHost(new HeadlessOptions { DevelopmentRun = true, Seed = 3 },
            engine => GameBoot.Start(engine, options), script: InputScript.Parse(script, "flight"));
        host.RunFrames(frame);
        var scene = host.Engine.ActiveScene!;
        var ship = scene.Services.TryGet<ShipController>() ?? throw new InvalidOperationException("the scene has no ship");
        var camera = scene.FindComponent<ForwardAndCamera>()!.cam!;
        camera.WorldToScreen(ship.Entity.Position, 1280, 720, out var centre);
        camera.WorldToScreen(ship.Entity.TransformPoint(new Vector3(0.6f, 0f, 0f)), 1280, 720, out var tip);
        var layout = new FlightLayout
        {
            Ship = centre,
            ShipHalfWidth = MathF.Abs(tip.X - centre.X),
            Score = scene.FindComponent<ScoreAndTitleUI>()!.score!.ScreenRect,
            Flying = scene.Services.Get<RunSessions>().Current.isRunning && !ship.isDead,
        };
        foreach (var (name, bar) in new[] { ("shield", ship.shieldBar), ("boost", ship.boostBar), ("laser", ship.weaponBar) })
        {
            var image = bar!.GetComponent<Image>()!;
            // The last value tells callers which end the fill starts from, so that they sample the
            // filled part.
            layout.Bars.Add((name, image.ScreenRect, image.Color, image.FillOrigin == 1));
        }
        return layout;
    }
}
