using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Voidbore.Bench.Startup;
using Voidbore.Desktop.Rendering;
using Voidbore.Desktop.Ui;
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Runtime;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.UI;

namespace Voidbore.Bench.Flight;

/// <summary>
/// What the tube costs to draw: the real game scene in a busy biome, drawn through the desktop host's
/// renderers into a hidden 1280×720 window on a private virtual display, frame after frame with the
/// tube's wall shown and, in alternating blocks of the same run, hidden. The baseline is the same frame
/// without the wall; the figure is the ratio and the frames per second both allow.
/// </summary>
public static class TubeBench
{
    private const double Step = 1.0 / 60.0;
    private const int Block = 60;
    private const int Blocks = 10;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    public static void Run(TextWriter o)
    {
        o.WriteLine("Tube: drawing a run's frame with the tube's wall, rings, lanes and streaks, against the same frame without them");
        using var display = Voidbore.Testing.XvfbServer.TryStart(470, out var problem);
        if (display is null)
        {
            o.WriteLine($"  skipped: {problem}");
            return;
        }
        SetNativeEnvironment("DISPLAY", display.Display, 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "tube bench");
        if (!Raylib.IsWindowReady())
        {
            o.WriteLine("  skipped: no OpenGL window on the virtual display");
            return;
        }

        var content = Path.Combine(AppContext.BaseDirectory, "content");
        using var engine = new Engine(new EngineOptions { Seed = 5 });
        // Made on this thread, which opened the window: its GL work is done at once, as the window thread's is.
        var gl = new GlThread();
        var player = new FramePlayer(plain: false, log: _ => { }, new ScreenTarget());
        var textures = new TextureCache(gl);
        var world = new WorldRenderer(textures);
        var fonts = new FontCache(Path.Combine(content, "fonts"), gl);
        TextMetrics.Measurer = fonts;
        var ui = new UiRenderer(textures, fonts);
        // The gauntlet is the busiest biome: shooters, bullets and rocks at once.
        GameBoot.Start(engine, new GameOptions { ScoreHost = "", ContentRoot = content, StartBiome = "gauntlet" });
        for (var i = 0; i < 40; i++) Frame(engine);
        var scene = engine.ActiveScene!;
        scene.Services.Get<GameController>().SwapState(RunScreenContent.WindowName);
        var ship = scene.Services.Get<ShipController>();
        ship.godMode = true;
        for (var i = 0; i < 60 * 25; i++) Frame(engine);
        var wall = scene.FindComponent<TubeWall>()!;

        var with = new List<double>();
        var without = new List<double>();
        for (var block = 0; block < Blocks * 2; block++)
        {
            var shown = block % 2 == 0;
            wall.Shown = shown;
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < Block; i++)
            {
                Frame(engine);
                var record = gl.NextRecord();
                world.Draw(record, scene, 1280, 720);
                ui.Draw(record, scene, 1280, 720);
                Raylib.BeginDrawing();
                player.Play(record, gl.WorkDone);
                Raylib.EndDrawing();
                gl.Played(record);
            }
            (shown ? with : without).Add(clock.Elapsed.TotalMilliseconds / Block);
        }
        wall.Shown = true;
        with.Sort();
        without.Sort();
        var withMs = with[with.Count / 2];
        var withoutMs = without[without.Count / 2];
        o.WriteLine($"  {world.LastSpriteCount} sprites, {world.LastParticleCount} particles and {world.LastTubeQuadCount} quads of tube in the frame");
        o.WriteLine($"  without the tube: {withoutMs,6:F2} ms per frame (baseline, {1000 / withoutMs,5:F0} frames a second)");
        o.WriteLine($"  with the tube:    {withMs,6:F2} ms per frame, {withMs / withoutMs,5:F2} × the baseline ({1000 / withMs,5:F0} frames a second)");
        o.WriteLine("  goal: with the tube, under 16.7 ms per frame (60 frames a second) on the virtual display");
        fonts.Dispose();
        player.Dispose();
        world.Dispose();
        textures.Dispose();
        Raylib.CloseWindow();
    }

    private static readonly Voidbore.Runtime.Input.RawInput NoInput = new() { ScreenWidth = 1280, ScreenHeight = 720 };

    private static void Frame(Engine engine)
    {
        engine.Input.BeginFrame(NoInput, (float)Step);
        engine.Frame(Step);
    }
}
