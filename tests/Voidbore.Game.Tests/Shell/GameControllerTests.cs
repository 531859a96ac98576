/*
 * Checks how GameController moves between windows, from the first frame's entry into the main menu
 * to fades, clicks, unknown names and destroyed windows. Most tests get a Switchboard from Build,
 * which sets up a small scene and has not run a frame yet, or from BuildAtMainMenu, which runs
 * past the first switch and clears its click and log lines. They then call SwapState or
 * ButtonPress and read the log, the click source, currentState and the windows' active flags. The
 * last tests look at the score sum, the device flags, the run flag and the stored sound settings.
 */
using Voidbore.Game.Input;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Services;

namespace Voidbore.Game.Tests.Shell;

public sealed class GameControllerTests
{
    /// <summary>
    /// Holds what a test needs from the scene. The fields start as null and are filled by Build, so
    /// a board made any other way is not usable. Disposing the board disposes its game, which is
    /// why the tests declare it with using.
    /// </summary>
    private sealed class Switchboard : IDisposable
    {
        public TestGame Game = null!;
        public GameController Controller = null!;
        public Controller Input = null!;
        public readonly Dictionary<string, FadeInUI> Windows = new();
        /// <summary>
        /// The second window named Dup, which the dictionary cannot hold because its key is already
        /// taken by the first.
        /// </summary>
        public FadeInUI SecondDuplicate = null!;
        public AudioSource Click = null!;

        /// <summary>Whether a click was requested since the last <see cref="Silence"/>.</summary>
        public bool Clicked => Click.IsPlaying;

        public void Silence() => Click.Stop();

        /// <summary>
        /// Throws for a name that was not built, and gives the earlier window for Dup.
        /// </summary>
        public FadeInUI this[string name] => Windows[name];

        public void Dispose() => Game.Dispose();
    }

    /// <summary>A controller with the windows MainMenu, Alpha, Dup, Dup (again) and SubmitScore, before its first frame.</summary>
    private static Switchboard Build(DeviceKind device = DeviceKind.Desktop)
    {
        // The board exists before the scene does because the callback below fills it in. Game is
        // assigned only once WithScene has returned, so the callback must not use it.
        var board = new Switchboard();
        board.Game = TestGame.WithScene(scene =>
        {
            board.Click = TestAudio.AddClick(scene);
            var root = scene.CreateEntity("GameController");
            board.Controller = root.AddComponent<GameController>();
            board.Input = root.AddComponent<Controller>();
            var canvas = scene.CreateEntity("Canvas");
            var list = new List<FadeInUI>();
            foreach (var name in new[] { "MainMenu", "Alpha", "Dup", "Dup", "SubmitScore" })
            {
                var window = TestWindows.Add(scene, name, canvas);
                // TryAdd keeps the first Dup and returns false for the second, which then goes to
                // SecondDuplicate. Both are still added to the list, so the controller sees five
                // windows in this order.
                if (!board.Windows.TryAdd(name, window)) board.SecondDuplicate = window;
                list.Add(window);
            }
            board.Controller.states = list.ToArray();
        }, device);
        return board;
    }

    private static Switchboard BuildAtMainMenu()
    {
        var board = Build();
        // The first frame makes the switch to the main menu, and the 40 after it let the fade-in
        // finish.
        board.Game.Frame();
        board.Game.Frames(40);
        // The entry into the menu may have left a click and log lines behind. Clearing both lets a
        // test put down whatever it finds afterwards to its own switch.
        board.Silence();
        board.Game.ClearLog();
        return board;
    }

    [Fact]
    public void The_first_frame_enters_the_main_menu_with_nothing_after_from()
    {
        using var board = Build();
        Assert.Null(board.Controller.currentState);

        board.Game.Frame();

        Assert.Contains("Switching state: MainMenu (from: )", board.Game.Log);
        Assert.Same(board["MainMenu"], board.Controller.currentState);
        Assert.True(board["MainMenu"].isActive);
        // With no earlier window there is nothing to fade out, so no such line may appear.
        Assert.DoesNotContain(board.Game.Log, line => line.StartsWith("Fade out: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_switch_clicks_like_any_other_once_the_start_up_silence_is_over()
    {
        using var board = Build();
        // Keeping the controller inactive for 20 frames delays its first switch beyond the
        // start-up silence. The click is then heard, which shows that the silence depends on time
        // and not on the switch being the first.
        board.Controller.Entity.SetActive(false);
        board.Game.Frames(20);
        board.Silence();

        board.Controller.Entity.SetActive(true);
        board.Game.Frame();

        Assert.Contains("Switching state: MainMenu (from: )", board.Game.Log);
        Assert.True(board.Clicked);
    }

    [Fact]
    public void A_switch_fades_the_old_window_out_and_the_new_one_in_together()
    {
        using var board = BuildAtMainMenu();
        var menu = board["MainMenu"];
        var alpha = board["Alpha"];

        board.Controller.SwapState("Alpha");

        // The log was cleared in BuildAtMainMenu, so exactly one switching line proves that the
        // call made one switch.
        var line = Assert.Single(board.Game.Log, l => l.StartsWith("Switching state: ", StringComparison.Ordinal));
        Assert.StartsWith("Switching state: Alpha (from: MainMenu", line);
        Assert.EndsWith(")", line);
        // The log holds whole lines and this overload compares for equality, so the order of the
        // names and the trailing comma and space are part of what is checked.
        Assert.Contains("Fade out: A, B, ", board.Game.Log);
        // The isActive flags and currentState change within the call, while the entities follow
        // later: the old window's entity is inactive once its fade has ended, which the 40 frames
        // below allow for.
        Assert.False(menu.isActive);
        Assert.True(alpha.isActive);
        Assert.Same(alpha, board.Controller.currentState);
        board.Game.Frames(40);
        Assert.False(menu.Entity.ActiveSelf);
        Assert.True(alpha.Entity.ActiveSelf);
        Assert.Equal(1f, TestWindows.Alpha(alpha), 6);
    }

    /// <summary>
    /// The game over name is compared with its case, so submitscore is just another unknown name
    /// and clicks. Nowhere shows that the click does not depend on a window being found.
    /// </summary>
    [Theory]
    [InlineData("Alpha", true)]
    [InlineData("SubmitScore", false)]
    [InlineData("submitscore", true)]
    [InlineData("Nowhere", true)]
    public void Every_switch_clicks_except_the_one_to_the_game_over_window(string next, bool clicks)
    {
        using var board = BuildAtMainMenu();

        board.Controller.SwapState(next);

        Assert.Equal(clicks, board.Clicked);
    }

    [Fact]
    public void Switching_to_the_current_window_only_clears_the_latched_presses()
    {
        using var board = BuildAtMainMenu();
        var menu = board["MainMenu"];
        // Both presses are latched first, so finding them false afterwards proves that the call
        // cleared them even though no switch took place.
        board.Input.PressSubmit();
        board.Input.PressSkip();
        board.Game.ClearLog();

        board.Controller.SwapState("MainMenu");

        Assert.False(board.Game.Controller.Submit);
        Assert.False(board.Game.Controller.Skip);
        Assert.Empty(board.Game.Log);
        Assert.False(board.Clicked);
        Assert.True(menu.isActive);
        // A fade wrongly started by the call would have ended within 40 frames, so the menu being
        // active and opaque here rules one out.
        board.Game.Frames(40);
        Assert.True(menu.Entity.ActiveSelf);
        Assert.Equal(1f, TestWindows.Alpha(menu), 6);
    }

    [Fact]
    public void An_unknown_name_leaves_the_old_window_current_while_it_fades_out()
    {
        using var board = BuildAtMainMenu();
        var menu = board["MainMenu"];

        board.Controller.SwapState("Nowhere");

        Assert.Contains(board.Game.Log, l => l.StartsWith("Switching state: Nowhere (from: MainMenu", StringComparison.Ordinal));
        // The old window is sent away before a new one is found, and currentState is replaced only
        // on a match. The result is a faded-out window that still counts as current.
        Assert.Same(menu, board.Controller.currentState);
        Assert.False(menu.isActive);
        board.Game.Frames(40);
        Assert.False(menu.Entity.ActiveSelf);
        Assert.All(board.Windows.Values, w => Assert.False(w.Entity.ActiveSelf));

        // The menu is still recorded as current, so asking for it again does nothing.
        board.Game.ClearLog();
        board.Controller.SwapState("MainMenu");
        board.Game.Frames(40);
        Assert.False(menu.Entity.ActiveSelf);
        Assert.Empty(board.Game.Log);
    }

    [Fact]
    public void Of_two_windows_with_one_name_the_earlier_is_entered()
    {
        using var board = BuildAtMainMenu();

        board.Controller.SwapState("Dup");
        board.Game.Frames(40);

        // The search follows the order of the states array, so rearranging that array changes
        // which of two equal names is entered.
        Assert.Same(board["Dup"], board.Controller.currentState);
        Assert.True(board["Dup"].Entity.ActiveSelf);
        Assert.False(board.SecondDuplicate.Entity.ActiveSelf);
    }

    [Fact]
    public void Returning_to_a_window_that_is_still_fading_out_keeps_it_shown()
    {
        using var board = BuildAtMainMenu();
        var menu = board["MainMenu"];

        board.Controller.SwapState("Alpha");
        // Five frames are fewer than a fade takes, so the menu is still on its way out when it is
        // asked for again. The 60 frames that follow would let a leftover fade-out finish and
        // switch the menu off, if one were still pending.
        board.Game.Frames(5);
        board.Controller.SwapState("MainMenu");
        board.Game.Frames(60);

        Assert.True(menu.Entity.ActiveSelf);
        Assert.True(menu.isActive);
        Assert.Equal(1f, TestWindows.Alpha(menu), 6);
        Assert.False(board["Alpha"].Entity.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_current_window_counts_as_none()
    {
        using var board = BuildAtMainMenu();
        // DestroyImmediate removes the window before the next line runs, so the switch meets a
        // current window that is already destroyed. It is logged with nothing after from, as on
        // the first frame.
        board.Game.Scene.DestroyImmediate(board["MainMenu"].Entity);

        board.Controller.SwapState("Alpha");

        Assert.Contains("Switching state: Alpha (from: )", board.Game.Log);
        Assert.Same(board["Alpha"], board.Controller.currentState);
    }

    [Fact]
    public void A_button_press_clicks_and_switches_to_the_named_window()
    {
        using var board = BuildAtMainMenu();

        board["MainMenu"].ButtonPress("Alpha");

        Assert.Same(board["Alpha"], board.Controller.currentState);
        Assert.True(board.Clicked);
    }

    [Fact]
    public void A_button_leading_to_the_game_over_window_still_clicks_once_itself()
    {
        using var board = BuildAtMainMenu();

        // SwapState itself is silent for this name, as the theory above shows, so the click found
        // here comes from ButtonPress.
        board["MainMenu"].ButtonPress("SubmitScore");

        Assert.Same(board["SubmitScore"], board.Controller.currentState);
        Assert.True(board.Clicked);
    }

    /// <summary>
    /// The last step of each case raises killScore by one and reads again: 1234 + 3 gives 1237 and
    /// then 1238. A sum stored at the first read would fail there.
    /// </summary>
    [Theory]
    [InlineData(1234, 3, 1237)]
    [InlineData(0, 0, 0)]
    [InlineData(600, 0, 600)]
    [InlineData(0, 17, 17)]
    public void The_score_is_the_sum_of_the_two_counters_at_every_read(int time, int kills, int expected)
    {
        using var board = Build();
        board.Game.Run.timeScore = time;
        board.Game.Run.killScore = kills;

        Assert.Equal(expected, board.Game.Run.score);
        board.Game.Run.killScore += 1;
        Assert.Equal(expected + 1, board.Game.Run.score);
    }

    /// <summary>
    /// A set-top box counts as a television just like a smart TV, and the other three kinds count
    /// as touch devices. IsPC is false in all five cases, the desktop included.
    /// </summary>
    [Theory]
    [InlineData(DeviceKind.Desktop, false, true)]
    [InlineData(DeviceKind.Phone, false, true)]
    [InlineData(DeviceKind.Tablet, false, true)]
    [InlineData(DeviceKind.SmartTV, true, false)]
    [InlineData(DeviceKind.SetTopBox, true, false)]
    public void The_platform_flags_follow_the_kind_of_device(DeviceKind device, bool tv, bool touch)
    {
        using var board = Build(device);

        Assert.Same(board.Controller, board.Game.Game);
        Assert.Equal(tv, board.Game.Game.IsTV);
        Assert.Equal(touch, board.Game.Game.IsTouch);
        Assert.False(board.Game.Game.IsPC);
    }

    [Fact]
    public void Waking_the_controller_clears_the_run_flag()
    {
        using var game = TestGame.WithScene(scene =>
        {
            // The flag is raised before the controller is added, so finding it false afterwards
            // shows that the controller cleared it.
            scene.Services.Get<RunSessions>().Current.isRunning = true;
            scene.CreateEntity("GameController").AddComponent<GameController>();
        });

        Assert.False(game.Run.isRunning);
    }

    /// <summary>
    /// Only a stored 1 means off and gives -80. The case with 2 in both keys ends at the same
    /// levels as a stored 0: 0 for effects and -7 for music.
    /// </summary>
    [Theory]
    [InlineData(1, 0, -80f, -7f)]
    [InlineData(0, 1, 0f, -80f)]
    [InlineData(2, 2, 0f, -7f)]
    public void The_first_frame_applies_the_stored_sound_settings_through_every_settings_window(int sfxOff, int musicOff,
        float sfxLevel, float musicLevel)
    {
        var settings = new SettingsStore();
        settings.SetInt(SettingsUI.SfxOffKey, sfxOff);
        settings.SetInt(SettingsUI.MusicOffKey, musicOff);
        var windows = new List<SettingsUI>();
        using var game = TestGame.WithScene(scene =>
        {
            var controller = scene.CreateEntity("GameController").AddComponent<GameController>();
            var menu = TestWindows.Add(scene, "MainMenu");
            foreach (var name in new[] { "Settings", "MoreSettings" })
            {
                var window = TestWindows.Add<SettingsUI>(scene, name);
                window.mixer = new AudioSystem();
                // The start value 3 is none of the expected levels, so a mixer that was never
                // written to fails the comparison. Each window also has a mixer of its own, so
                // reaching just one of them is not enough.
                window.mixer.SetFloat(SettingsUI.SfxVolume, 3f);
                window.mixer.SetFloat(SettingsUI.MusicVolume, 3f);
                windows.Add(window);
            }
            controller.states = [menu, windows[0], windows[1]];
        }, settings: settings);

        game.Frame();

        foreach (var window in windows)
        {
            Assert.True(window.mixer!.GetFloat(SettingsUI.SfxVolume, out var sfx));
            Assert.True(window.mixer.GetFloat(SettingsUI.MusicVolume, out var music));
            Assert.Equal((sfxLevel, musicLevel), (sfx, music));
            // The settings have been applied although the window was not opened, so its entity
            // must still be inactive.
            Assert.False(window.Entity.ActiveSelf);
        }
    }
}
