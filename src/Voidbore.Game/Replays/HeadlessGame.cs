using Voidbore.Game.Composition;
using Voidbore.Game.Input;
using Voidbore.Runtime;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Services;

namespace Voidbore.Game.Replays;

/// <summary>
/// The game booted without a window from a content folder, in memory (no files, no log echo, no
/// score service), stepped by hand through the hosts' frame driver: what verifying, recording for a
/// bench or recording for a test all start from, so each plays exactly the game the player's host plays.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private HeadlessGame(Engine engine)
    {
        Engine = engine;
        Driver = new FrameDriver(engine);
    }

    public Engine Engine { get; }
    public FrameDriver Driver { get; }

    /// <summary>What the "player" holds for the next step.</summary>
    public RawInput Raw { get; } = new();

    public Scene? Scene => Engine.ActiveScene;

    /// <summary>
    /// Boots the game: the content's bindings over the game's own, <paramref name="settings"/> (a fresh
    /// in-memory store when none), and <paramref name="playback"/> to play as the first run, if any.
    /// </summary>
    public static HeadlessGame Boot(string contentRoot, int seed, SettingsStore? settings = null, ReplayFile? playback = null)
    {
        var log = new DebugLog(echoToStderr: false);
        var engine = new Engine(new EngineOptions
        {
            Seed = seed,
            Log = log,
            Settings = settings ?? new SettingsStore(),
            Analytics = new Analytics(log: log),
        });
        var bindings = Path.Combine(contentRoot, InputBindings.FileName);
        if (File.Exists(bindings)) engine.Input.Bindings = InputBindings.Load(bindings, DefaultBindings.Create(), TextWriter.Null);
        GameBoot.Start(engine, new GameOptions { ContentRoot = contentRoot, ScoreHost = "", Playback = playback });
        return new HeadlessGame(engine);
    }

    public void Step() => Driver.RunStep(Raw);

    public void Steps(int count)
    {
        for (var i = 0; i < count; i++) Step();
    }

    public void Dispose() => Engine.Dispose();
}
