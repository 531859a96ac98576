using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Raylib_cs;
using Voidbore.Desktop.Audio;
using Voidbore.Desktop.Rendering;
using Voidbore.Desktop.Ui;
using Voidbore.Game.Composition;
using Voidbore.Game.Input;
using Voidbore.Game.Pictures;
using Voidbore.Game.Replays;
using Voidbore.Game.Shell;
using Voidbore.Game.Sound;
using Voidbore.Runtime;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Design;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Services;
using Voidbore.Runtime.UI;
using Key = Voidbore.Runtime.Input.Key;

namespace Voidbore.Desktop.Hosting;

/// <summary>
/// The game in a Raylib window: 1280×720, resizable, vsync at the display's rate. Two threads share the
/// work. The game thread, each frame, reads the input the window thread polled into the runtime's
/// snapshot, runs as many fixed 1/60 s steps as real time asks, then writes down the world between the
/// last two steps, the UI of every canvas and, in a development run, the designer menu. The window thread
/// (the one that opened the window and owns its GL context) plays that record, presents it and polls the
/// window's events, while the game thread goes on to the next frame.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int StartWidth = 1280;
    public const int StartHeight = 720;
    public const string Title = "Voidbore";

    private readonly HostOptions options;
    private readonly GameOptions gameOptions;
    private readonly RawInput raw = new();
    private readonly RaylibInput input = new();
    // What the window thread polled, gathered until the game thread moves it into its own copy.
    private readonly object inputGate = new();
    private readonly PolledInput polled = new();
    private readonly PolledInput frameInput = new();
    private readonly Action rumble;
    private readonly Action applyWindow;
    private readonly Action hideCursor;
    private readonly Action showCursor;
    private GlThread? gl;
    private FramePlayer? player;
    private readonly ScreenTarget screen = new();
    private PresentThread? present;
    private ExceptionDispatchInfo? gameFailure;
    private int exitCode;
    private readonly KeyboardRouter keyboard = new();
    private readonly List<string> pendingShots = new();
    private readonly Action<string> requestShot;
    private InputScript? script;
    private Engine? engine;
    private TextureCache? textures;
    private WorldRenderer? world;
    private FontCache? fonts;
    private UiRenderer? ui;
    private DesignerMenu? menu;
    private bool foldCovers;
    // A screen was entered during this frame's steps: whatever cover the UI still shows belongs to the screen
    // that is leaving, for this one frame.
    private bool screenEntered;
    private EmbeddedScoreService? scoreService;
    private IAudioOutput? audioOutput;
    private readonly FrameStats? stats = FrameStats.FromEnvironment();
    private readonly FramePacer pacer = new();
    private bool menuEntered;
    private bool onMainMenu;
    private bool menuDrawn;
    private bool statesWarmed;
    private bool windowOpen;
    private int windowedWidth = StartWidth;
    private int windowedHeight = StartHeight;

    public DesktopHost(HostOptions options, GameOptions gameOptions)
    {
        this.options = options;
        this.gameOptions = gameOptions;
        requestShot = pendingShots.Add;
        rumble = Rumble;
        applyWindow = ApplyWindow;
        hideCursor = () => ShowCursor(false);
        showCursor = () => ShowCursor(true);
    }

    /// <summary>Runs until the window closes or --frames is reached; returns the process exit code.</summary>
    public int Run()
    {
        if (options.InputScriptPath is not null)
        {
            try
            {
                script = InputScript.Load(options.InputScriptPath);
            }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }

        // The soundtrack synthesizes (or loads from its cache) and the pictures paint while the window and the score service start.
        var soundtrack = Task.Run(() => Soundtrack.Clips.Count);
        var pictures = Task.Run(ArtWarmup.Run);
        engine = CreateEngine();
        var scoreHost = ScoreHostSetting.Resolve(options.ScoreHost, engine.Settings);
        if (scoreHost == ScoreHostSetting.Embedded) scoreService = EmbeddedScoreService.Begin(engine.Log, gameOptions.ContentRoot);
        else gameOptions.ScoreHost = scoreHost;
        engine.Input.Bindings = InputBindings.Load(Path.Combine(gameOptions.ContentRoot, InputBindings.FileName), DefaultBindings.Create(), Console.Error);
        if (script is not null)
        {
            try
            {
                script.Validate(engine.Input.Bindings);
            }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }
        DesignerLines.Enabled = options.DevelopmentRun;

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(stats?.Uncapped == true ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(StartWidth, StartHeight, Title);
        windowOpen = Raylib.IsWindowReady();
        if (!windowOpen)
        {
            Console.Error.WriteLine("Voidbore could not open its window (the display refused an OpenGL context)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        // Drawn at the display's own rate (fixed steps keep the game at 60 whatever it is), 60 where it is not known.
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(0);
        pacer.TargetFps = stats?.Uncapped == true ? 0 : refresh is >= 30 and <= 360 ? refresh : 60;
        Raylib.SetWindowMinSize(320, 180);
        audioOutput = RaylibAudioOutput.TryOpen(engine.Audio, engine.Log.Write);

        gl = new GlThread();
        player = new FramePlayer(QuadBatch.PlainWanted, engine.Log.Write, screen);
        present = PresentThread.TryStart(screen);
        if (present is not null) engine.Log.Write(PresentThread.StartedLine);
        textures = new TextureCache(gl);
        world = new WorldRenderer(textures);
        fonts = new FontCache(Path.Combine(gameOptions.ContentRoot, "fonts"), gl);
        TextMetrics.Measurer = fonts;
        ui = new UiRenderer(textures, fonts);
        foldCovers = CoverFold.Wanted;
        menu = new DesignerMenu(fonts);

        // The player's stored display settings, applied before the first frame, so the game opens as it was left.
        engine.Device.DisplayHandler = ApplyDisplay;
        PlayerSettings.ApplyDisplay(engine, null);
        // Settings as the window opened with them change nothing above; the window is brought to them once
        // anyway. The second call takes the short way a run's start takes to hide the cursor, so that its
        // code is compiled here and not on the frame that starts the first run.
        if (applied is null) ApplyDisplay();
        ApplyDisplay();
        engine.Device.VibrateHandler = () => gl.PostToWindow(rumble);
        soundtrack.Wait();
        pictures.Wait();
        if (scoreService is not null) gameOptions.ScoreHost = scoreService.WaitForAddress();
        // The start-up benchmark waits for the line written once the first menu frame is drawn.
        engine.ScreenEntered += NoticeScreen;
        if (stats is not null) engine.Log.LineWritten += stats.NoteLine;
        GameBoot.Start(engine, gameOptions);
        RaylibInput.Poll(polled);
        return Serve(engine);
    }

    /// <summary>
    /// The window thread's loop: starts the game thread, then plays each frame it hands over, presents it
    /// (or sends it to the <see cref="PresentThread"/>, which swaps it while the next is drawn) and polls the
    /// window, until the game thread stops. Its own GL work (textures, fonts, the window's
    /// mode) is done between two frames. Compiled optimised from the start, as the game's loop is.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Serve(Engine engine)
    {
        var game = new Thread(() => RunGame(engine)) { Name = "Voidbore game" };
        game.Start();
        try
        {
            while (gl!.NextToPlay() is { } record)
            {
                var started = stats is null ? 0 : FrameStats.ThreadCpuNow();
                Raylib.BeginDrawing();
                var presented = present is not null && !record.FoldsCover && present.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                if (!presented && present is not null)
                {
                    if (record.FoldsCover && !present.Failed) present.Drain();
                    else StopPresenting();
                }
                player!.Play(record, gl.WorkDone);
                if (presented)
                {
                    // What EndDrawing does but the swap, which the present thread makes.
                    present!.End();
                    Raylib.PollInputEvents();
                }
                else Raylib.EndDrawing();
                lock (inputGate) RaylibInput.Poll(polled);
                if (record.FirstMenuFrame)
                    engine.Log.Write($"First menu frame drawn: {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after launch");
                var played = record.StatsFrame;
                gl.Played(record);
                stats?.NoteWindowThread(played, FrameStats.ThreadCpuNow() - started);
            }
        }
        catch (Exception e)
        {
            // The game thread's next wait for this thread ends with the same exception, so it stops too.
            gl!.Fail(e);
            game.Join();
            throw;
        }
        game.Join();
        gameFailure?.Throw();
        return exitCode;
    }

    /// <summary>Frames go to the window on this thread from now on: the present thread could not take the last one.</summary>
    private void StopPresenting()
    {
        if (present is null) return;
        present.Dispose();
        present = null;
    }

    private void RunGame(Engine engine)
    {
        try
        {
            exitCode = Loop(engine);
        }
        catch (Exception e)
        {
            gameFailure = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            gl!.Finish();
        }
    }

    private Engine CreateEngine()
    {
        var log = new DebugLog(Path.Combine(UserFolders.State, "voidbore.log"), echoToStderr: true);
        var setup = options.ToEngineOptions();
        setup.Log = log;
        setup.Settings = new SettingsStore(Path.Combine(UserFolders.Config, "settings.json"), log);
        setup.Analytics = new Analytics(Path.Combine(UserFolders.Data, "analytics.jsonl"), log);
        return new Engine(setup);
    }

    private void NoticeScreen(string name)
    {
        screenEntered = true;
        onMainMenu = name == GameController.MainMenuWindow;
        if (!onMainMenu) return;
        menuEntered = true;
        if (menuEnteredAtStep < 0) menuEnteredAtStep = driver?.Steps ?? 0;
    }

    // The frame loop runs for the whole session, so the runtime would swap in an optimised copy of it
    // while it runs, compiled on the game thread: a stall of 15–25 ms about 2,500 frames in. Compiled
    // optimised from the start, it never is.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Loop(Engine engine)
    {
        driver = new FrameDriver(engine) { Interpolate = true };
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frame = 0;
        var phone = engine.Device.IsMobilePlatform;
        var jitter = options.FrameJitterMilliseconds is { } most ? new Random(most) : null;
        var gl = this.gl!;
        while (true)
        {
            stats?.BeginFrame();
            lock (inputGate) polled.MoveTo(frameInput);
            if (frameInput.CloseRequested) break;
            var now = clock.Elapsed.TotalSeconds;
            var elapsed = now - last;
            last = now;
            var isLastFrame = options.Frames is { } frames && frame + 1 >= frames;

            input.Read(raw, frameInput, phone, withholdKeyboard: menu!.IsOpen);
            var menuHasKeys = options.DevelopmentRun && menu.Update(input.PressedThisFrame, engine.ActiveScene);
            if (menuHasKeys) raw.ReleaseAll();
            HostShortcuts(engine);
            // While a replay is watched, its keys (pause, speed, leave) are read before its input replaces the player's.
            var replays = engine.ActiveScene?.Services.TryGet<ReplayDirector>();
            if (menuHasKeys)
            {
                // The designer menu holds the scene still, and a designer at work is not an idle player.
                engine.Input.BeginFrame(raw, 0f);
                engine.Input.NoteActivity();
            }
            else
            {
                if (script is not null) script.Apply(frame, raw, engine.Input.Bindings, requestShot);
                replays?.Controls.Poll(raw);
                // A scripted run counts its events by frame, so it runs one step per drawn frame, whatever the
                // machine's speed; real play runs as many fixed steps as real time asks, and none at all in between.
                var steps = frame == 0 || script is not null ? 1 : driver.Due(elapsed);
                steps *= replays?.Controls.Speed ?? 1;
                StartPendingReplay(engine, replays);
                for (var i = 0; i < steps; i++) driver.RunStep(raw);
            }
            stats?.EndSection(FrameStats.Section.Steps);
            engine.Device.ReportFocus(frameInput.Focused);
            if (!borderless && frameInput.FullScreen != engine.Device.FullScreen) engine.Device.ReportFullScreen(frameInput.FullScreen);

            var (width, height) = (frameInput.Width, frameInput.Height);
            world!.Alpha = script is not null || replays?.Controls.Speed == 0 ? 1f : driver.Alpha;
            var record = gl.NextRecord();
            // Once the menu shows, the run's drawing states are built on the screen itself, where a run draws.
            if (menuDrawn && !statesWarmed && RunWarmup.Wanted)
            {
                statesWarmed = true;
                world.WarmStates(record);
            }
            var folded = false;
            // The world clears the screen to its camera's background itself; a second clear would cost a screen of fill.
            if (engine.ActiveScene is { } scene)
            {
                // A folded frame is swapped by the window thread itself, which then waits for it to be shaded.
                // The frame a screen changes on already carries the new screen's set-up, and its cover is about
                // to go, so it is drawn whole and handed to the present thread like the frames that follow it.
                if (foldCovers && !screenEntered && ui!.TakeCover(scene, width, height, out var coverTexture, out var coverSource, out var coverPlace, out var coverColour))
                {
                    record.BeginCoverWorld(width, height);
                    var (worldWidth, worldHeight) = CoverFold.WorldSize(width, height);
                    world.Draw(record, scene, worldWidth, worldHeight);
                    record.EndCoverWorld(coverTexture, coverSource, coverPlace, coverColour);
                    folded = true;
                    stats?.NoteSubmission(1, 1);
                }
                else world.Draw(record, scene, width, height);
            }
            else record.Clear(Color.Black);
            stats?.NoteSubmission(world.LastDrawCalls, world.LastQuadsSent);
            stats?.EndSection(FrameStats.Section.World);
            screenEntered = false;
            if (folded) record.BeginCoverUi();
            ui!.Draw(record, engine.ActiveScene, width, height);
            if (folded) record.EndCoverUi();
            stats?.NoteSubmission(ui.LastDrawCalls, ui.LastQuadCount);
            stats?.EndSection(FrameStats.Section.Ui);
            menu.Draw(record, height);
            if (isLastFrame && options.ScreenshotPath is not null) pendingShots.Add(options.ScreenshotPath);
            foreach (var path in pendingShots) record.Screenshot(path);
            pendingShots.Clear();
            var firstMenuFrame = menuEntered && !menuDrawn;
            record.FirstMenuFrame = firstMenuFrame;
            record.StatsFrame = stats?.Frame ?? 0;
            gl.Submit(record);
            stats?.EndSection(FrameStats.Section.Handoff);
            if (firstMenuFrame)
            {
                menuDrawn = true;
                // Once the menu shows, so that it cannot hold up the first frame.
                if (RunWarmup.Wanted)
                {
                    RunWarmup.Start(gameOptions.ContentRoot, engine.Log);
                    // The run's panels and bars go to the GPU now, not in the first frame of a run.
                    foreach (var picture in ArtWarmup.GalleryPictures()) textures!.Get(picture);
                    world.QueueForAtlas(ArtWarmup.WorldPictures());
                }
            }
            // The hazards' pictures go into the atlas while the menu shows, a slice of a frame at a time.
            if (menuDrawn)
            {
                world.PlaceQueued(1.0);
                if (RunWarmup.Wanted && onMainMenu) ui!.WarmFonts(engine.ActiveScene, width, height, 1.0);
            }
            DesignerLines.EndFrame(engine.Time.RealtimeSinceStartup);
            // A development aid: an uneven frame rate, to show that the game plays the same at any.
            if (jitter is not null) Thread.Sleep(jitter.Next(options.FrameJitterMilliseconds!.Value + 1));
            pacer.Wait();

            frame++;
            if (isLastFrame || engine.QuitRequested) break;
        }
        // The last frame, and any screenshot in it, is on the screen and on disk before the host says it is done.
        gl.WaitForPlayed();
        stats?.BeginFrame();
        stats?.Write();
        return 0;
    }

    private FrameDriver? driver;
    private long menuEnteredAtStep = -1;

    // --replay: once the main menu can be pressed, Play is pressed for the replay as its player pressed it.
    private void StartPendingReplay(Engine engine, ReplayDirector? replays)
    {
        if (replays is null || !replays.HasPendingPlayback || menuEnteredAtStep < 0) return;
        if (driver!.Steps - menuEnteredAtStep < ReplayVerifier.MenuFrames) return;
        if (engine.ActiveScene is { } scene) ReplayVerifier.PressPlay(scene);
    }

    /// <summary>F11 or Alt+Enter toggles full screen; F12 writes the --screenshot file (or voidbore.png) now.</summary>
    private void HostShortcuts(Engine engine)
    {
        foreach (var key in input.PressedThisFrame)
        {
            var altEnter = key == Key.Enter && (raw.IsKeyHeld(Key.LeftAlt) || raw.IsKeyHeld(Key.RightAlt));
            if (key == Key.F11 || altEnter)
            {
                engine.Device.FullScreen = !engine.Device.FullScreen;
                PlayerSettings.StoreMode(engine.Settings, engine.Device.DisplayMode);
            }
            if (key == Key.F12) pendingShots.Add(options.ScreenshotPath ?? "voidbore.png");
        }
    }

    private bool borderless;
    // The display mode, vsync and frame cap last brought to the window.
    private (DisplayMode Mode, bool VSync, int Cap)? applied;

    /// <summary>Brings the window to the device's display mode, vsync, frame cap and cursor, whichever changed.</summary>
    private void ApplyDisplay()
    {
        if (!windowOpen || engine is null) return;
        var device = engine.Device;
        // A run starts and ends by hiding and showing the cursor. The game need not wait for that, and it
        // changes no picture kept on the window thread, so the frame that starts a run redraws none of them.
        if (applied is { } last && last.Mode == device.DisplayMode && last.VSync == device.VSync && last.Cap == device.FrameCap)
        {
            gl!.PostToWindow(device.CursorHidden ? hideCursor : showCursor);
            return;
        }
        applied = (device.DisplayMode, device.VSync, device.FrameCap);
        // A measured uncapped run keeps its window free of the player's cap and vsync.
        pacer.TargetFps = stats?.Uncapped == true ? 0 : device.FrameCap;
        // The game thread waits, so the device holds still while the window thread reads it.
        gl!.Run(applyWindow);
        // The rest of this frame sees the window as it is now, not as the last poll found it.
        lock (inputGate)
        {
            frameInput.FullScreen = polled.FullScreen;
            frameInput.Width = polled.Width;
            frameInput.Height = polled.Height;
        }
    }

    /// <summary>On the window thread: the window's mode, vsync and cursor as the device has them.</summary>
    private void ApplyWindow()
    {
        var device = engine!.Device;
        var wantFull = device.DisplayMode == DisplayMode.FullScreen;
        var wantBorderless = device.DisplayMode == DisplayMode.Borderless;
        if (Raylib.IsWindowFullscreen() && !wantFull) SetFullScreen(false);
        if (borderless && !wantBorderless)
        {
            Raylib.ToggleBorderlessWindowed();
            borderless = false;
        }
        if (wantFull && !Raylib.IsWindowFullscreen()) SetFullScreen(true);
        if (wantBorderless && !borderless)
        {
            Raylib.ToggleBorderlessWindowed();
            borderless = true;
        }
        if (device.VSync && stats?.Uncapped != true) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        ShowCursor(!device.CursorHidden);
        lock (inputGate) RaylibInput.PollWindow(polled);
    }

    private static void ShowCursor(bool shown)
    {
        if (!shown && !Raylib.IsCursorHidden()) Raylib.HideCursor();
        else if (shown && Raylib.IsCursorHidden()) Raylib.ShowCursor();
    }

    private void SetFullScreen(bool on)
    {
        if (on == Raylib.IsWindowFullscreen()) return;
        if (on)
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowedWidth, windowedHeight);
        }
    }

    private static void Rumble()
    {
        for (var pad = 0; pad < RawInput.MaxPads; pad++)
            if (Raylib.IsGamepadAvailable(pad)) Raylib.SetGamepadVibration(pad, 0.7f, 0.7f, 0.2f);
    }

    public void Dispose()
    {
        // The embedded service and the client both close below: a score still on its way goes first.
        if (engine is not null) HeadlessRun.FinishRequests(engine);
        if (windowOpen)
        {
            StopPresenting();
            player?.Dispose();
            player = null;
            fonts?.Dispose();
            world?.Dispose();
            textures?.Dispose();
            Raylib.CloseWindow();
            windowOpen = false;
        }
        audioOutput?.Dispose();
        scoreService?.Dispose();
        engine?.Dispose();
    }
}
