/*
 * Times two engine workloads and prints the milliseconds and allocated bytes per frame. Run steps
 * a scene of drifting components and ticking tasks, and beside it a hand-written loop over plain
 * objects; both sides go through Drifter.Work and Ticker, so their ratio shows what the engine
 * adds. Both are warmed up first and then measured in alternating rounds. RunUi follows with a
 * grid of buttons under a moving mouse, measured in one stretch and without a baseline. In both
 * workloads input is fed in before the engine steps the frame.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Voidbore.Runtime;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Bench.Runtime;

/// <summary>
/// The runtime's frame cost with 10,000 components that each have a per-frame step and 1,000 running
/// tasks, against a plain loop doing the same work on plain objects; and the bytes the frame allocates
/// in steady state (goal 0).
/// </summary>
public static class RuntimeBench
{
    private const int Components = 10_000;
    private const int Tasks = 1_000;
    private const int WarmFrames = 240;
    private const int MeasuredFrames = 1_200;
    private const double Step = 1.0 / 60.0;

    /// <summary>The per-frame work, the same in the engine and in the baseline.</summary>
    private sealed class Drifter : Component
    {
        public Vector3 Velocity = new(0.1f, 0.2f, 0.3f);
        public float Travelled;

        protected internal override void Update() => Work(Entity, ref Velocity, ref Travelled, Engine.Time.DeltaTime);

        /// <summary>
        /// Static, with the state passed by reference, so that both sides run this same code on
        /// fields of their own. At a dt of 1/60 Z grows by 0.3 / 60 = 0.005 a frame, which makes
        /// about 7.2 after 240 + 1,200 frames: the reset at 100 is not reached, but its comparison
        /// is part of the work on both sides.
        /// </summary>
        public static void Work(Entity entity, ref Vector3 velocity, ref float travelled, float dt)
        {
            entity.LocalPosition += velocity * dt;
            travelled += velocity.Z * dt;
            if (entity.LocalPosition.Z > 100) entity.LocalPosition.Z = 0;
        }
    }

    private sealed class PlainDrifter
    {
        public readonly Entity Entity;
        public Vector3 Velocity = new(0.1f, 0.2f, 0.3f);
        public float Travelled;

        public PlainDrifter(Entity entity) { Entity = entity; }
    }

    private static int ticks;

    /// <summary>
    /// Has no end, so the number of live iterators stays the same through the whole measurement.
    /// One MoveNext does one increment and stops at the yield; yielding null adds no allocation of
    /// its own.
    /// </summary>
    private static IEnumerator Ticker()
    {
        while (true)
        {
            ticks++;
            yield return null;
        }
    }

    public static void Run(TextWriter o)
    {
        o.WriteLine($"Runtime frame: {Components:N0} components with a per-frame step, {Tasks:N0} running tasks");

        using var engine = new Engine();
        engine.AddScene(new SceneDefinition("bench", scene =>
        {
            for (var i = 0; i < Components; i++)
            {
                var drifter = scene.CreateEntity("d" + i).AddComponent<Drifter>();
                // Only the first 1,000 of the 10,000 drifters own a task, the same number of
                // iterators as the plain loop advances.
                if (i < Tasks) drifter.StartTask(Ticker());
            }
        }));
        engine.LoadScene(0);
        var raw = new RawInput();
        // The raw input is never changed here, so the engine pays for its input step on idle
        // devices.
        void EngineFrame()
        {
            engine.Input.BeginFrame(raw, (float)Step);
            engine.Frame(Step);
        }

        // The same entities' transforms and the same iterators, driven by hand.
        var plain = new PlainDrifter[Components];
        // These entities are created outside any scene, so the engine does not step them; only
        // PlainFrame does.
        for (var i = 0; i < Components; i++) plain[i] = new PlainDrifter(new Entity("p" + i));
        var routines = new IEnumerator[Tasks];
        for (var i = 0; i < Tasks; i++) routines[i] = Ticker();
        void PlainFrame()
        {
            var dt = (float)Step;
            for (var i = 0; i < plain.Length; i++)
            {
                var p = plain[i];
                Drifter.Work(p.Entity, ref p.Velocity, ref p.Travelled, dt);
            }
            for (var i = 0; i < routines.Length; i++) routines[i].MoveNext();
        }

        // Lets JIT compilation and first-use allocations happen before anything is counted, so
        // that the figures describe the steady state.
        for (var i = 0; i < WarmFrames; i++) { EngineFrame(); PlainFrame(); }

        // Interleaved rounds, so a slow patch of the machine hits both sides alike.
        double engineSeconds = 0, plainSeconds = 0;
        long allocated = 0;
        // Must divide MeasuredFrames without a remainder: 1,200 / 6 = 200 frames a round. The
        // totals are later divided by MeasuredFrames, so a lost remainder would make the frames
        // look cheaper than they are.
        const int Rounds = 6;
        var watch = new Stopwatch();
        for (var round = 0; round < Rounds; round++)
        {
            watch.Restart();
            // The counter covers the current thread only. It is read right around the engine's
            // loop, so allocations of the plain loop stay out of the sum.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < MeasuredFrames / Rounds; i++) EngineFrame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            engineSeconds += watch.Elapsed.TotalSeconds;

            watch.Restart();
            for (var i = 0; i < MeasuredFrames / Rounds; i++) PlainFrame();
            plainSeconds += watch.Elapsed.TotalSeconds;
        }

        // Total seconds to nanoseconds per frame: 1.2 s over 1,200 frames is 1,000,000 ns, printed
        // as 1 ms and as 100 ns per component step. That last figure also carries the share of the
        // tasks.
        var engineFrameNs = engineSeconds / MeasuredFrames * 1e9;
        var plainFrameNs = plainSeconds / MeasuredFrames * 1e9;
        o.WriteLine($"  engine frame         {engineFrameNs / 1e6,8:F3} ms   {engineFrameNs / Components,7:F1} ns per component step");
        o.WriteLine($"  plain loop (baseline){plainFrameNs / 1e6,8:F3} ms   {plainFrameNs / Components,7:F1} ns per component step");
        o.WriteLine($"  ratio engine / plain {engineFrameNs / plainFrameNs,8:F2}");
        o.WriteLine($"  allocated per frame  {allocated / (double)MeasuredFrames,8:F1} bytes (goal 0)");
        if (ticks == 0) o.WriteLine("  (tasks did not run)");
        RunUi(o);
    }

    /// <summary>The UI's share: a canvas of 100 labelled buttons with the mouse sweeping over them, so hit tests and tints run every frame.</summary>
    private static void RunUi(TextWriter o)
    {
        using var engine = new Engine();
        engine.AddScene(new SceneDefinition("ui", scene =>
        {
            var canvas = scene.CreateEntity("Canvas");
            canvas.AddComponent<Canvas>();
            for (var i = 0; i < 100; i++)
            {
                var e = scene.CreateEntity("Button" + i, canvas);
                // Ten columns and ten rows, by remainder and integer division: button 37 sits in
                // column 7, row 3, at (896, 216). Cells are 128 x 72 and buttons 120 x 64, so the
                // mouse also crosses gaps of 8.
                e.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(i % 10 * 128, i / 10 * 72), new Vector2(120, 64));
                e.AddComponent<Image>();
                e.AddComponent<Button>();
                var label = scene.CreateEntity("Label", e);
                label.AddComponent<RectTransform>().Stretch();
                label.AddComponent<Text>().Value = "BUTTON " + i;
            }
        }));
        engine.LoadScene(0);
        var raw = new RawInput();
        var frame = 0;
        void Frame()
        {
            // The two axes wrap at the grid's size, 1280 x 720, on their own: frame 200 gives
            // (120, 600). The path therefore shifts from pass to pass.
            raw.MousePosition = new Vector2(frame * 7 % 1280, frame * 3 % 720);
            // Held for the first 3 of every 30 frames, so presses and releases both occur in the
            // measured stretch.
            raw.SetMouseButton(MouseButton.Left, frame % 30 < 3);
            frame++;
            engine.Input.BeginFrame(raw, (float)Step);
            engine.Frame(Step);
        }
        for (var i = 0; i < WarmFrames; i++) Frame();
        var watch = new Stopwatch();
        watch.Start();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++) Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var frameNs = watch.Elapsed.TotalSeconds / MeasuredFrames * 1e9;
        o.WriteLine("UI frame: 100 buttons with labels, mouse moving and clicking");
        o.WriteLine($"  frame                {frameNs / 1e6,8:F3} ms");
        o.WriteLine($"  allocated per frame  {allocated / (double)MeasuredFrames,8:F1} bytes (goal 0)");
    }
}
