using Voidbore.Runtime;
using Voidbore.Runtime.Input;

namespace Voidbore.Game.Replays;

/// <summary>
/// Makes every run a replay. At the start of each run it fixes what the run will depend on: the seed
/// (drawn for a normal run, the date's for a daily one, the file's for a playback), the game clock and
/// the input's starting state. It records the input of every step while the run lasts, and at its end
/// writes the replay. A playback instead puts the recorded clock, seed and input back and feeds the
/// recorded steps in. The scene's one director is found through its services.
/// </summary>
public sealed class ReplayDirector
{
    private readonly Engine engine;
    private readonly InputTapeWriter writer = new();
    private readonly RawInput settleScratch = new();
    private ReplayFile? pendingPlayback;
    private ReplayMode nextMode = ReplayMode.Normal;
    private int seed;
    private ReplayMode mode;
    private DateOnly date;
    private double startTime;
    private double startSceneLoad;
    private float[] carry = [];
    private float[] inherited = [];
    private bool recording;

    public ReplayDirector(Engine engine, Func<DateOnly> utcToday, ReplayStore? store)
    {
        this.engine = engine;
        UtcToday = utcToday;
        Store = store;
        engine.Input.Recorder = writer;
        Controls = new PlaybackControls(this);
        Daily = new DailyBoard(engine.Settings);
    }

    public Func<DateOnly> UtcToday { get; }

    /// <summary>Where replays are kept; none in tests and tools that keep nothing.</summary>
    public ReplayStore? Store { get; }

    /// <summary>The replay being watched, from the start of its run to its end.</summary>
    public ReplayPlayer? Playing { get; private set; }

    /// <summary>The run in progress is the main menu's demo (which may play a replay).</summary>
    public bool IsDemo { get; private set; }

    /// <summary>The run in progress is a watched replay.</summary>
    public bool IsPlaying => Playing is not null;

    /// <summary>The local daily list and the day's one counting attempt.</summary>
    public DailyBoard Daily { get; }

    /// <summary>The daily run in progress is the day's counting attempt (false for practice and other runs).</summary>
    public bool Counts { get; private set; }

    /// <summary>The date of the run in progress, for a daily run the day it belongs to.</summary>
    public DateOnly RunDate => date;

    /// <summary>The kind of the run in progress (or of the last one).</summary>
    public ReplayMode Mode => mode;

    /// <summary>The last run's replay, recorded or watched; null before the first run ends.</summary>
    public ReplayFile? LastReplay { get; private set; }

    /// <summary>What the last watched replay came to when played again.</summary>
    public ReplayResult? LastPlaybackResult { get; private set; }

    /// <summary>The last recorded run's file in the store, once saved.</summary>
    public string? LastReplayPath { get; private set; }

    /// <summary>The window a watched replay returns to when it ends or is left; the main menu when none is set.</summary>
    public string? ReturnWindow { get; set; }

    /// <summary>The next run is the daily run (the main menu's DAILY), or a normal one.</summary>
    public void RequestMode(ReplayMode next) => nextMode = next;

    /// <summary>A replay waits for the next run to start.</summary>
    public bool HasPendingPlayback => pendingPlayback is not null;

    /// <summary>Pause, speed and leave while a replay is watched.</summary>
    public PlaybackControls Controls { get; }

    /// <summary>The next run plays <paramref name="file"/> instead of taking the player's input.</summary>
    public void RequestPlayback(ReplayFile file) => pendingPlayback = file;

    /// <summary>Called by the run screen at the start of every run, before it takes the start time.</summary>
    public void BeginRun(bool demo)
    {
        recording = false;
        IsDemo = demo;
        engine.Time.RescaleFrame();
        if (engine.ActiveScene is { } current)
        {
            ClearLeftovers(current);
            current.Particles.RestartSeeding();
        }
        if (pendingPlayback is { } file)
        {
            pendingPlayback = null;
            StartPlayback(file);
            return;
        }
        nextMode = demo ? ReplayMode.Normal : nextMode;
        if (demo) return;
        mode = nextMode;
        nextMode = ReplayMode.Normal;
        date = UtcToday();
        Counts = mode == ReplayMode.Daily && Daily.TryClaim(date);
        track.Clear();
        Ghost = null;
        if (mode == ReplayMode.Daily && !Counts && Store?.Best(ReplayMode.Daily, date) is { } best) Ghost = GhostTrack.Read(GhostTrack.PathFor(best.Path));
        seed = mode == ReplayMode.Daily ? DailySeed.For(date) : engine.Random.Range(0, int.MaxValue);
        startTime = engine.Time.Time;
        startSceneLoad = engine.Time.SceneLoadTime;
        inherited = engine.ActiveScene is { } scene ? RunCarry.Capture(scene) : [];
        engine.Random.Reseed(seed);
        writer.Begin();
        carry = new float[engine.Input.CarryLength];
        engine.Input.SaveCarry(carry);
        Settle(writer.Baseline, carry);
        recording = true;
    }

    private void StartPlayback(ReplayFile file)
    {
        writer.Cancel();
        Ghost = null;
        var player = new ReplayPlayer(file) { Previous = engine.Input.Injector };
        mode = file.Mode;
        date = file.Date;
        Counts = false;
        engine.Time.RestoreGameClock(file.StartTime, file.StartSceneLoadTime);
        engine.Random.Reseed(file.Seed);
        if (engine.ActiveScene is { } scene) RunCarry.Restore(scene, file.Inherited);
        Settle(file.Baseline, file.Carry);
        player.LoadBaseline();
        engine.Input.Injector = player;
        Playing = player;
    }

    private readonly List<World.DamageOnImpact> hazards = new();
    private readonly List<World.Sparks> sparks = new();
    private readonly List<World.LazorImpact> shots = new();

    /// <summary>
    /// What the last run left in the tube goes at once, not at the end of the frame: hazards, sparks
    /// and laser shots still on their way. A run started straight after another then meets the same
    /// empty tube as one started from a fresh game, and its replay plays the same in both.
    /// </summary>
    private void ClearLeftovers(Voidbore.Runtime.Scenes.Scene scene)
    {
        scene.FindComponents(hazards, includeInactive: true);
        foreach (var hazard in hazards) scene.DestroyImmediate(hazard.Entity.Root);
        scene.FindComponents(sparks, includeInactive: true);
        foreach (var effect in sparks) scene.DestroyImmediate(effect.Entity);
        scene.FindComponents(shots, includeInactive: true);
        foreach (var shot in shots) scene.DestroyImmediate(shot.Entity);
        hazards.Clear();
        sparks.Clear();
        shots.Clear();
    }

    // The same settling, from the same bytes, live and in playback: both runs start from one input state.
    private void Settle(byte[] baseline, float[] axes)
    {
        settleScratch.ReleaseAll();
        settleScratch.ClearTouches();
        new InputTapeReader(baseline, ReadOnlyMemory<byte>.Empty).LoadBaseline(settleScratch);
        engine.Input.Settle(settleScratch, axes);
    }

    /// <summary>The watcher leaves a replay before its end: back to the window it was started from.</summary>
    public void LeavePlayback()
    {
        if (Playing is null) return;
        // The run screen's loop sees the run over at its next step and leaves as at a replay's end.
        Controls.Reset();
        var runs = engine.ActiveScene?.Services.TryGet<Shell.RunSessions>();
        if (runs is not null) runs.Current.isRunning = false;
    }

    /// <summary>A run left from the pause: nothing to keep.</summary>
    public void AbandonRun()
    {
        Ghost = null;
        if (recording) writer.Cancel();
        recording = false;
        EndPlayback();
    }

    /// <summary>
    /// Called by the run screen when the ship's run is over. A recorded run becomes <see cref="LastReplay"/>
    /// and is stored; a watched one ends. Returns whether it was a playback (which offers no score).
    /// </summary>
    public bool EndRun(ReplayResult simulated)
    {
        if (Playing is { } player)
        {
            LastReplay = player.File;
            LastPlaybackResult = simulated with { Steps = player.Step };
            EndPlayback();
            return true;
        }
        if (!recording) return false;
        recording = false;
        var input = writer.Finish();
        LastReplay = new ReplayFile
        {
            GameVersion = ReplayFile.CurrentGameVersion,
            ContentHash = ContentHashOf(),
            Seed = seed,
            Mode = mode,
            Date = date,
            Result = simulated with { Steps = writer.Steps },
            StartTime = startTime,
            StartSceneLoadTime = startSceneLoad,
            Carry = carry,
            Inherited = inherited,
            Baseline = writer.Baseline,
            Input = input,
        };
        LastReplayPath = Store?.Save(LastReplay);
        if (LastReplayPath is not null && mode == ReplayMode.Daily) GhostTrack.Write(GhostTrack.PathFor(LastReplayPath), track);
        Ghost = null;
        if (Counts) Daily.Record(date, LastReplay.Result.Score);
        return false;
    }

    /// <summary>The player submitted the last run under <paramref name="name"/>: the stored replay carries it from now on.</summary>
    public void NameLastRun(string name)
    {
        if (LastReplay is null || Playing is not null) return;
        LastReplay.PlayerName = name.Trim();
        if (LastReplayPath is not null && Store is not null) LastReplayPath = Store.Replace(LastReplayPath, LastReplay);
    }

    private readonly List<float> track = new(3 * 4096);

    /// <summary>A daily run is being recorded: the ship's path is written down for its ghost.</summary>
    public bool RecordingTrack => recording && mode == ReplayMode.Daily;

    public void AddTrackSample(System.Numerics.Vector3 tubePosition)
    {
        track.Add(tubePosition.X);
        track.Add(tubePosition.Y);
        track.Add(tubePosition.Z);
    }

    /// <summary>In a practice daily run, the path of the day's best run, which its ghost follows; null otherwise.</summary>
    public float[]? Ghost { get; private set; }

    /// <summary>Steps recorded in the run so far (0 when none is being recorded).</summary>
    public int RecordedSteps => recording ? writer.Steps : 0;

    private void EndPlayback()
    {
        Controls.Reset();
        if (Playing is null) return;
        if (engine.Input.Injector == Playing) engine.Input.Injector = Playing.Previous;
        Playing = null;
    }

    /// <summary>The hash of the content this game was built with; set by the scene's composition.</summary>
    public byte[]? ContentHash { get; set; }

    private byte[] ContentHashOf() => ContentHash ?? new byte[Replays.ContentHash.Length];
}
