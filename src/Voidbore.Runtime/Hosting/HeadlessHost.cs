using Voidbore.Runtime.Design;
using Voidbore.Runtime.Input;

namespace Voidbore.Runtime.Hosting;

/// <summary>
/// Runs an engine without a window: a fixed step of 1/60 s per frame, a 1280×720 screen, input from an
/// optional script, and the mixer run for each step's worth of sound. Tests drive it frame by frame;
/// <c>--headless</c> runs it from the command line.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double Step = FrameDriver.Step;

    public HeadlessHost(HeadlessOptions? options = null, Action<Engine>? boot = null, EngineOptions? engineOptions = null, InputScript? script = null,
        InputBindings? bindings = null)
    {
        Options = options ?? new HeadlessOptions();
        var setup = engineOptions ?? Options.ToEngineOptions();
        // The program's built-in bindings: what a missing or damaged bindings file falls back to.
        if (bindings is not null) setup.Bindings = bindings;
        Engine = new Engine(setup);
        var bindingsPath = Path.Combine(Options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"), InputBindings.FileName);
        if (File.Exists(bindingsPath)) Engine.Input.Bindings = InputBindings.Load(bindingsPath, Engine.Input.Bindings, Console.Error);
        Script = script ?? (Options.InputScriptPath is null ? null : InputScript.Load(Options.InputScriptPath));
        if (Options.DevelopmentRun) DesignerLines.Enabled = true;
        AudioClock = new SimulatedAudioClock(Engine.Audio);
        Driver = new FrameDriver(Engine);
        boot?.Invoke(Engine);
        // After the boot, which may add the program's own names to the bindings.
        Script?.Validate(Engine.Input.Bindings);
    }

    public HeadlessOptions Options { get; }
    public Engine Engine { get; }
    public RawInput Raw { get; } = new();
    public InputScript? Script { get; }
    /// <summary>Runs each frame as one fixed step, as the window does.</summary>
    public FrameDriver Driver { get; }

    /// <summary>Whether each step's sound is mixed; verification turns it off, since sound never changes a run.</summary>
    public bool MixAudio { get; set; } = true;

    /// <summary>Mixes each step's sound after its frame, so sources finish in simulated time.</summary>
    public SimulatedAudioClock AudioClock { get; }

    /// <summary>Frames run so far; the next frame has this number in the input script.</summary>
    public int FrameIndex { get; private set; }

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>A script's screenshot line, for hosts that can draw; a headless run has nothing to draw.</summary>
    public event Action<string>? ScreenshotRequested;

    public void RunFrame()
    {
        // The script's mouse state lives on as the finger; it is taken off the mouse again below.
        if (Engine.Device.IsMobilePlatform) Raw.MouseHeld[0] = fingerDown;
        Script?.Apply(FrameIndex, Raw, Engine.Input.Bindings, ScreenshotRequested);
        Raw.ScreenWidth = ScreenWidth;
        Raw.ScreenHeight = ScreenHeight;
        Raw.MousePresent = !Engine.Device.IsMobilePlatform;
        if (Engine.Device.IsMobilePlatform) MouseAsFinger();
        Driver.RunStep(Raw);
        if (MixAudio) AudioClock.Advance(Step);
        if (Options.DevelopmentRun) DesignerLines.EndFrame(Engine.Time.RealtimeSinceStartup);
        FrameIndex++;
    }

    private bool fingerDown;

    /// <summary>As in the desktop host, a pretend phone has no mouse: a scripted mouse press is finger 0.</summary>
    private void MouseAsFinger()
    {
        var held = Raw.MouseHeld[0];
        var pressed = Raw.MousePressed[0];
        if (held || pressed)
        {
            Raw.SetTouch(0, Raw.MousePosition, lifted: !held);
            fingerDown = held;
        }
        else if (fingerDown)
        {
            Raw.SetTouch(0, Raw.MousePosition, lifted: true);
            fingerDown = false;
        }
        Raw.MouseHeld[0] = false;
        Raw.MousePressed[0] = false;
        Raw.TouchSupported = true;
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs until <paramref name="done"/> holds after a frame, at most <paramref name="maxFrames"/> frames; returns whether it held.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            RunFrame();
            if (done()) return true;
        }
        return false;
    }

    /// <summary>Runs the frames the options ask for: --frames N, or else until one frame after the script's last event.</summary>
    public int Run()
    {
        var frames = Options.Frames ?? (Script is null ? 0 : Script.LastFrame + 2);
        var ran = 0;
        while (ran < frames && !Engine.QuitRequested)
        {
            RunFrame();
            ran++;
        }
        return ran;
    }

    public void Dispose() => Engine.Dispose();
}
