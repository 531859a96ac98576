/*
 * Covers the demo run that starts on an idle main menu: when it starts, how it ends, and that none
 * of its numbers reach analytics, the settings file or the score list. Each test boots a game on a
 * settings file in its own temporary folder, mostly through InDemo, which waits untouched until
 * the demo is flying. A demo is then ended by input or by clearing isRunning, and
 * AssertNothingKept looks for traces. Two tests go on to a real run to show that it counts
 * normally.
 */
using System.Numerics;
using Voidbore.Game.Composition;
using Voidbore.Game.Scores;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Game.Tests.Support;
using Voidbore.Game.World;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Services;

namespace Voidbore.Game.Tests.Shell;

public sealed class AttractModeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the Guid gives each case a folder of its
    /// own and no settings carry over.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "voidbore-attract-" + Guid.NewGuid().ToString("N"));
    private readonly string settingsFile;

    public AttractModeTests()
    {
        Directory.CreateDirectory(folder);
        settingsFile = Path.Combine(folder, "settings.txt");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private TestGame Boot() => TestGame.Boot(settings: new SettingsStore(settingsFile));

    private static string State(TestGame game) => game.Game.currentState!.Entity.Name;

    /// <summary>Boots and waits, touching nothing, until the demo has been playing for <paramref name="seconds"/>.</summary>
    private TestGame InDemo(double seconds = 5)
    {
        var game = Boot();
        // The 22 seconds leave room for the 20 idle seconds before the demo starts. RunUntil stops
        // at the first running frame, so the frames below are measured from the start of the demo.
        Assert.True(game.RunUntil(() => game.Run.isRunning, maxFrames: 60 * 22));
        game.Frames((int)(seconds * 60));
        Assert.True(game.Run.isRunning && game.Run.isDemo);
        return game;
    }

    /// <summary>
    /// Looks in four places a finished run could leave a trace: the analytics events, the switch to
    /// the name entry in the log, the highscore key, and the settings file on disk. The file check
    /// also means that nothing else may have saved settings during the test.
    /// </summary>
    private static void AssertNothingKept(TestGame game)
    {
        Assert.DoesNotContain(game.Engine.Analytics.Sent, e => e.Name == GameRunningUI.GameOverEvent);
        Assert.DoesNotContain(game.Log, line => line.Contains("Switching state: " + GameController.SubmitScoreWindow));
        Assert.False(game.Engine.Settings.HasKey(Highscore.SettingsKey));
        Assert.False(File.Exists(game.Engine.Settings.FilePath));
    }

    [Fact]
    public void Twenty_seconds_without_input_on_the_main_menu_start_a_demo_that_the_pilot_plays_through_the_input()
    {
        using var game = Boot();
        // 19 seconds are just under the idle limit and the 2 added below go just past it, so the
        // start is pinned between 19 and 21 seconds.
        game.Frames(60 * 19);
        Assert.Equal(GameController.MainMenuWindow, State(game));
        Assert.False(game.Run.isRunning);

        game.Frames(60 * 2);
        Assert.Equal(RunScreenContent.WindowName, State(game));
        Assert.True(game.Run.isRunning && game.Run.isDemo);

        var steered = false;
        // Holds the ship's X coordinate, not a time; the last assertion compares it with where the
        // ship is after the flight.
        var startClock = game.Ship.position.X;
        // The loop also stops when the demo run ends by itself, so an early crash does not add
        // menu frames to the check.
        for (var i = 0; i < 60 * 20 && game.Run.isRunning; i++)
        {
            game.Frame();
            // The flag stays set once the axis has left zero, because the stick may well be
            // centred again on the last frame.
            steered |= game.Engine.Input.GetAxis(Autopilot.HorizontalAxis) != 0f;
        }
        Assert.True(steered, "the pilot never touched the stick");
        Assert.NotEqual(startClock, game.Ship.position.X);
    }

    public static TheoryData<string> People => new() { "key", "click", "touch", "pad" };

    [Theory]
    [MemberData(nameof(People))]
    public void A_person_ends_the_demo_on_the_main_menu_and_it_leaves_no_score_record_or_report(string input)
    {
        using var game = InDemo();
        Assert.True(game.Run.score > 0);

        switch (input)
        {
            case "key": game.Press(Key.Space); break;
            case "click": game.Mouse(new Vector2(640, 300), held: true); break;
            case "touch": game.Touch(0, new Vector2(640, 300)); break;
            default:
                // The pad is marked as connected before its button is pressed, so the press comes
                // from a pad that is present.
                var pad = game.Input.GetPad(0);
                pad.Connected = true;
                pad.PressButton(PadButton.South);
                break;
        }
        game.Frames(2);
        // Click and touch are held for two frames and then let go, so the remaining frames run
        // without a held pointer.
        if (input == "click") game.Mouse(new Vector2(640, 300), held: false);
        if (input == "touch") game.Touch(0, new Vector2(640, 300), lifted: true);
        game.Frames(30);

        // Assert.True is used in place of Assert.Equal so that a failure prints the last 30 log
        // lines, which show the state switches.
        Assert.True(GameController.MainMenuWindow == State(game), string.Join("\n", game.Log.TakeLast(30)));
        Assert.False(game.Run.isRunning);
        // The demo's session ended with it: the next run is not asked to be a demo, and no demo counts.
        Assert.False(game.Runs.nextIsDemo);
        Assert.Null(game.Runs.LastCounted);
        AssertNothingKept(game);
    }

    [Fact]
    public void A_demo_whose_run_ends_by_itself_goes_back_to_the_main_menu_and_keeps_nothing_and_a_later_run_is_a_real_one()
    {
        using var game = InDemo();

        // What the ship's end does to the run.
        game.Run.isRunning = false;
        game.Frames(30);
        Assert.Equal(GameController.MainMenuWindow, State(game));
        Assert.False(game.Runs.nextIsDemo);
        Assert.Null(game.Runs.LastCounted);
        AssertNothingKept(game);

        game.Press(Key.Enter);
        game.Frames(2);
        // The run window is entered directly, so the test does not depend on where the Enter press
        // led.
        game.Game.SwapState(RunScreenContent.WindowName);
        game.Frames(10);
        Assert.True(game.Run.isRunning);
        Assert.False(game.Run.isDemo);
        Assert.Same(game.Run, game.Runs.LastCounted);
    }

    [Fact]
    public void After_a_demo_ended_by_a_key_an_idle_real_run_reports_and_shows_only_itself()
    {
        // A long demo: the pilot shoots, shields and boosts, so its session fills with kills and module time.
        using var game = InDemo(seconds: 40);
        // The reference is kept because game.Run points to another object once the next run has
        // started, and the demo's values are compared at the end.
        var demo = game.Run;
        // A precondition for the zeros checked below: if the demo had used no module, leaked
        // module times would go unnoticed.
        Assert.True(demo.shootTime + demo.shieldTime + demo.boostTime > 0f, "the demo used no module");

        game.Press(Key.Space);
        game.Frames(30);
        Assert.Equal(GameController.MainMenuWindow, State(game));

        // A real run, flown by nobody: the ship drifts into whatever comes first.
        game.Game.SwapState(RunScreenContent.WindowName);
        Assert.True(game.RunUntil(() => game.Run.isRunning, maxFrames: 120));
        var real = game.Run;
        Assert.NotSame(demo, real);
        Assert.True(game.RunUntil(() => State(game) == GameController.SubmitScoreWindow, maxFrames: 60 * 90),
            "the idle run never ended: " + string.Join("\n", game.Log.TakeLast(10)));

        var report = Assert.Single(game.Engine.Analytics.Sent, e => e.Name == GameRunningUI.GameOverEvent);
        Assert.Equal(real.score, report.Values["score"]);
        // Nobody touches the controls in this run, so its kills and module times must be zero;
        // other values could have come from the demo.
        Assert.Equal(0, report.Values["kills"]);
        Assert.Equal(0f, report.Values["shoot"]);
        Assert.Equal(0f, report.Values["shield"]);
        Assert.Equal(0f, report.Values["boost"]);
        Assert.Same(real, game.Runs.LastCounted);

        // The name entry submits the real run's score, which the local list and the highscore window then show.
        game.Frames(60);
        game.Press(Key.Enter);
        Assert.True(game.RunUntil(() => State(game) == GameController.HighscoreWindow, maxFrames: 300));
        // Rows with the placeholder name of Entry.Empty are left out, so Single proves that
        // exactly one real entry was stored.
        var local = Assert.Single(game.Board.Local, e => e.name != Highscore.Entry.Empty.name);
        Assert.Equal(real.score, local.score);
        // Guards the check above: if both runs had scored the same, the stored entry could not be
        // told from the demo's.
        Assert.NotEqual(demo.score, local.score);
    }
}
