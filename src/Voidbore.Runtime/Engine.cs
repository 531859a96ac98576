using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Randomness;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Services;
using Voidbore.Runtime.Timing;

namespace Voidbore.Runtime;

/// <summary>
/// The runtime: clocks, random source, services and the active scene. A host creates one, feeds it
/// real time and input, and calls <see cref="Frame"/> once per displayed frame.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly List<SceneDefinition> buildOrder = new();
    private int pendingSceneLoad = -1;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Log = Options.Log ?? new DebugLog(echoToStderr: false);
        Random = new GameRandom(Options.Seed);
        Settings = Options.Settings ?? new SettingsStore();
        Device = new DeviceInfo(Options.Device, Options.DevelopmentRun);
        Analytics = Options.Analytics ?? new Analytics(log: Log);
        Http = new HttpService();
    }

    public EngineOptions Options { get; }
    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public DebugLog Log { get; }
    public SettingsStore Settings { get; }
    public DeviceInfo Device { get; }
    public Analytics Analytics { get; }
    public HttpService Http { get; }
    public InputState Input { get; } = new();

    /// <summary>The software mixer; the host attaches an output device (or none, for offline rendering).</summary>
    public AudioSystem Audio { get; } = new(48000);

    public Scene? ActiveScene { get; private set; }

    /// <summary>Set when the game asked to close; hosts stop after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Raised after a scene has been assembled and woken; the game resets its class-wide state before that, in the build step.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when the game has entered a named screen (a window); a host waits for one by name, not by reading the log.</summary>
    public event Action<string>? ScreenEntered;

    public void ReportScreenEntered(string name) => ScreenEntered?.Invoke(name);

    public IReadOnlyList<SceneDefinition> BuildOrder => buildOrder;

    public void AddScene(SceneDefinition definition) => buildOrder.Add(definition);

    /// <summary>Replaces the active scene at the end of the current frame (at once when no frame is running).</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildOrder.Count) return;
        if (inFrame) pendingSceneLoad = buildIndex;
        else LoadNow(buildIndex);
    }

    private bool inFrame;

    /// <summary>Runs one frame that lasted <paramref name="realDuration"/> seconds of real time.</summary>
    public void Frame(double realDuration)
    {
        Time.Advance(realDuration);
        inFrame = true;
        try
        {
            ActiveScene?.RunFrame(Time.DeltaTime);
        }
        finally
        {
            inFrame = false;
        }
        if (pendingSceneLoad >= 0)
        {
            var index = pendingSceneLoad;
            pendingSceneLoad = -1;
            LoadNow(index);
        }
    }

    private void LoadNow(int buildIndex)
    {
        ActiveScene?.Unload();
        var definition = buildOrder[buildIndex];
        var scene = new Scene(this, buildIndex, definition.Name);
        ActiveScene = scene;
        Time.MarkSceneLoaded();
        definition.Build(scene);
        SceneLoaded?.Invoke(scene);
    }

    public void Dispose()
    {
        ActiveScene?.Unload();
        Http.Dispose();
        Log.Dispose();
    }
}
