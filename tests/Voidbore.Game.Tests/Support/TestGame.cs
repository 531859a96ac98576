using System.Numerics;
using Voidbore.Game.Audio;
using Voidbore.Game.Composition;
using Voidbore.Game.Input;
using Voidbore.Game.Scores;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Game.World;
using Voidbore.Runtime;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Services;

namespace Voidbore.Game.Tests.Support;

/// <summary>
/// A headless game for tests: an engine with in-memory settings, a fixed frame step, scripted input,
/// the mixer run in step with the frames (so sounds end on time) and every log line kept.
/// <list type="bullet">
/// <item><see cref="Boot"/> runs the real start-up: the start-up scene, then the game scene, until the
/// controller's first frame has entered "MainMenu".</item>
/// <item><see cref="WithScene"/> builds a small scene of the test's own, with the services every game
/// scene holds (the record of runs).</item>
/// </list>
/// Input written to <see cref="Input"/> (keys, mouse, touches, pads) is read by the next <see cref="Frame"/>.
/// Every game owns its scene and services, so tests run in parallel.
/// </summary>
public sealed class TestGame : IDisposable
{
    public const double Step = 1.0 / 60.0;

    private readonly List<string> lines = new();
    private readonly SimulatedAudioClock audioClock;

    private TestGame(DeviceKind device, bool developmentRun, int seed, SettingsStore? settings, (int Width, int Height)? screen)
    {
        Engine = new Engine(new EngineOptions
        {
            Seed = seed,
            Device = device,
            DevelopmentRun = developmentRun,
            Log = new DebugLog(echoToStderr: false),
            Settings = settings ?? new SettingsStore(),
            Bindings = DefaultBindings.Create(),
        });
        Engine.Log.LineWritten += line => { lock (lines) lines.Add(line); };
        audioClock = new SimulatedAudioClock(Engine.Audio);
        var (width, height) = screen ?? (1280, 720);
        Input.ScreenWidth = width;
        Input.ScreenHeight = height;
        // The scene's components read the screen size when they wake, before the first frame.
        Engine.Input.BeginFrame(Input, 0f);
    }

    public Engine Engine { get; }

    /// <summary>What the "host" reports for the coming frame.</summary>
    public RawInput Input { get; } = new();

    /// <summary>The sound the last frame mixed, interleaved stereo.</summary>
    public ReadOnlySpan<float> LastAudio => audioClock.LastMixed;

    public Scene Scene => Engine.ActiveScene ?? throw new InvalidOperationException("no scene is loaded");

    /// <summary>Every debug-log line written since the game was made (or since <see cref="ClearLog"/>).</summary>
    public IReadOnlyList<string> Log
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public void ClearLog()
    {
        lock (lines) lines.Clear();
    }

    /// <summary>Boots the whole game headless and runs it until "MainMenu" has been entered.</summary>
    public static TestGame Boot(DeviceKind device = DeviceKind.Desktop, bool developmentRun = false, int seed = 1,
        SettingsStore? settings = null, GameOptions? options = null, (int Width, int Height)? screen = null)
    {
        var game = new TestGame(device, developmentRun, seed, settings, screen);
        GameBoot.Start(game.Engine, options ?? new GameOptions { ScoreHost = "" });
        // Frame 1: the start-up scene hands over; frame 2: the game scene's first frame.
        game.Frames(2);
        return game;
    }

    /// <summary>A scene built by the test, holding the services every game scene starts with.</summary>
    public static TestGame WithScene(Action<Scene> build, DeviceKind device = DeviceKind.Desktop, bool developmentRun = false,
        int seed = 1, SettingsStore? settings = null, (int Width, int Height)? screen = null)
    {
        var game = new TestGame(device, developmentRun, seed, settings, screen);
        game.Engine.AddScene(new SceneDefinition("Test", scene =>
        {
            GameScene.AddServices(scene);
            build(scene);
        }));
        game.Engine.LoadScene(0);
        return game;
    }

    /// <summary>One frame of <paramref name="seconds"/> real time: the input snapshot, the engine's frame, then as much sound as a device would have played.</summary>
    public void Frame(double seconds = Step)
    {
        Engine.Input.BeginFrame(Input, (float)seconds);
        Engine.Frame(seconds);
        audioClock.Advance(seconds);
    }

    public void Frames(int count, double seconds = Step)
    {
        for (var i = 0; i < count; i++) Frame(seconds);
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, double seconds = Step)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame(seconds);
        }
        return condition();
    }

    /// <summary>The first component of a class in the scene, active or not.</summary>
    public T Find<T>() where T : class =>
        Scene.FindComponent<T>(includeInactive: true) ?? throw new InvalidOperationException($"the scene holds no {typeof(T).Name}");

    // ---- the scene's services ----

    public RunSessions Runs => Scene.Services.Get<RunSessions>();

    /// <summary>The run being flown, or the idle session between runs.</summary>
    public RunSession Run => Runs.Current;

    public GameController Game => Service<GameController>();
    public Controller Controller => Service<Controller>();
    public ShipController Ship => Service<ShipController>();
    public SequenceSpawner? Spawner => Scene.Services.TryGet<SequenceSpawner>();
    public AudioEvent AudioEvent => Service<AudioEvent>();
    public ScoreAndTitleUI Overlay => Service<ScoreAndTitleUI>();
    public RedFlash Flash => Service<RedFlash>();
    public Highscore Board => Service<Highscore>();

    public T Service<T>() where T : class => Scene.Services.Get<T>();

    public Entity Entity(string path) => Scene.Find(path) ?? throw new InvalidOperationException($"the scene holds no entity at {path}");

    // ---- scripted input, read by the next frame ----

    /// <summary>A key tap that counts as "went down" in the next frame.</summary>
    public void Press(Key key) => Input.PressKey(key);

    public void Hold(Key key, bool held = true) => Input.SetKey(key, held);

    /// <summary>Mouse at a screen point (pixels, origin bottom-left), primary button held or not.</summary>
    public void Mouse(Vector2 position, bool held)
    {
        Input.MousePosition = position;
        Input.SetMouseButton(MouseButton.Left, held);
    }

    /// <summary>A finger at a screen point; it stays down (and may be moved by calling again) until lifted.</summary>
    public void Touch(int finger, Vector2 position, bool lifted = false) => Input.SetTouch(finger, position, lifted);

    public void Dispose() => Engine.Dispose();
}
