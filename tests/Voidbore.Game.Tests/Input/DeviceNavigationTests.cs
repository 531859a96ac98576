/*
 * Checks that the menu windows and the run can be worked with each kind of input device. One group
 * boots a TestGame for a given device, opens windows or taps pad buttons, and compares the current
 * window and the selected element by name. The other group runs a HeadlessHost as a phone and
 * feeds it mouse input, either directly through the raw input or from a timed script, to show that
 * the mouse acts as a finger. In both groups the steps build on each other: every press starts
 * from the window and focus that the previous one left, and frames must run before the result is
 * read.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Input;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Services;
using Voidbore.Runtime.UI;
using static Voidbore.Game.Tests.Shell.WindowSteps;

namespace Voidbore.Game.Tests.Input;

/// <summary>
/// Each kind of device reaches every window its own way: keys, pads and remotes through a default
/// selection, phones through the touch layout, which a desktop pretending to be a phone drives with the mouse.
/// </summary>
public class DeviceNavigationTests
{
    /// <summary>
    /// Gives null both when nothing is selected and when the scene has no event system; the rows
    /// for mobile devices expect null.
    /// </summary>
    private static string? Selected(TestGame game) => EventSystem.Of(game.Scene)?.CurrentSelectedGameObject?.Name;

    /// <summary>
    /// Pairs each of five devices with each of four windows, which makes 20 rows. A desktop row for
    /// the main menu expects "Play", while the phone row for the same window expects null.
    /// </summary>
    public static TheoryData<DeviceKind, string, string?> DefaultSelections()
    {
        var data = new TheoryData<DeviceKind, string, string?>();
        var windows = new (string Window, string Selected)[]
        {
            (GameController.MainMenuWindow, "Play"),
            (WindowsContent.SettingsName, "Sfx"),
            (GameController.HighscoreWindow, "Back"),
            (GameController.SubmitScoreWindow, "NameField"),
        };
        foreach (var device in new[] { DeviceKind.Desktop, DeviceKind.SmartTV, DeviceKind.SetTopBox, DeviceKind.Phone, DeviceKind.Tablet })
        {
            var mobile = device is DeviceKind.Phone or DeviceKind.Tablet;
            foreach (var (window, selected) in windows) data.Add(device, window, mobile ? null : selected);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DefaultSelections))]
    public void Every_window_selects_its_default_element_unless_the_device_is_a_mobile_platform(DeviceKind device, string window, string? selected)
    {
        using var game = TestGame.Boot(device: device);
        // Leave the menu first, so that the window's own opening does the selecting.
        Enter(game, window == GameController.MainMenuWindow ? WindowsContent.SettingsName : GameController.MainMenuWindow);
        game.Frames(40);
        // Clearing the selection keeps a leftover from the previous window from passing as the
        // default of the next one.
        EventSystem.Of(game.Scene)!.SetSelectedGameObject(null);

        Enter(game, window);

        Assert.Equal(window, Current(game));
        Assert.Equal(selected, Selected(game));
    }

    /// <summary>
    /// Lets 30 frames pass after the tap, so that the window and focus are read, and the next
    /// button pressed, only once this one has taken effect.
    /// </summary>
    private static void Pad(TestGame game, PadButton button)
    {
        TapPad(game, button);
        game.Frames(30);
    }

    [Theory]
    [InlineData(DeviceKind.SmartTV)]
    [InlineData(DeviceKind.SetTopBox)]
    public void A_television_pad_alone_leads_through_every_window_of_the_menu(DeviceKind device)
    {
        using var game = TestGame.Boot(device: device);
        game.Frames(2);

        // The focus starts on Play, so one step down reaches the settings button and South opens
        // it.
        Pad(game, PadButton.DPadDown);
        Pad(game, PadButton.South);
        Assert.Equal(WindowsContent.SettingsName, Current(game));
        // The settings open with Sfx selected, so South switches that setting at once and stores 1
        // under its off key.
        Pad(game, PadButton.South);
        Assert.Equal(1, game.Engine.Settings.GetInt(SettingsUI.SfxOffKey));
        Pad(game, PadButton.DPadDown);
        Assert.Equal("SoundButton", Selected(game));
        Pad(game, PadButton.DPadDown);
        Assert.Equal("Back", Selected(game));
        Pad(game, PadButton.South);
        Assert.Equal(GameController.MainMenuWindow, Current(game));

        // Back from the settings, the focus is on SETTINGS again: HIGHSCORES is one step below it.
        Assert.Equal("SettingsButton", Selected(game));
        Pad(game, PadButton.DPadDown);
        Pad(game, PadButton.South);
        Assert.Equal(GameController.HighscoreWindow, Current(game));
        Pad(game, PadButton.East);
        Assert.Equal(GameController.MainMenuWindow, Current(game));

        // The focus comes back to the button that opened the window.
        Assert.Equal("HighscoresButton", Selected(game));
        // Two steps up undo the way down: from HighscoresButton over SettingsButton to Play.
        Pad(game, PadButton.DPadUp);
        Pad(game, PadButton.DPadUp);
        Assert.Equal("Play", Selected(game));
        Pad(game, PadButton.South);
        Assert.Equal(RunScreenContent.WindowName, Current(game));
        Pad(game, PadButton.Start);
        Assert.True(game.Run.isPaused);
        Pad(game, PadButton.Start);
        Assert.False(game.Run.isPaused);
        Assert.True(game.Run.isRunning);
    }

    // ---- a desktop pretending to be a phone: the mouse is one finger ----

    private static HeadlessHost PhoneHost(InputScript? script = null)
    {
        // Three frames run before the host is handed out, so a script's entries must lie at frame
        // 3 or later to fall within what the caller observes.
        var host = new HeadlessHost(new HeadlessOptions { Device = DeviceKind.Phone },
            engine => GameBoot.Start(engine, new GameOptions { ScoreHost = "" }), script: script);
        host.RunFrames(3);
        return host;
    }

    /// <summary>
    /// Looks the service up in the active scene on each call instead of keeping a reference, so it
    /// follows a change of scene.
    /// </summary>
    private static T Service<T>(HeadlessHost host) where T : class => host.Engine.ActiveScene!.Services.Get<T>();

    /// <summary>
    /// Falls back to an empty name when there is no controller or no current state, so a comparison
    /// fails with a readable mismatch instead of a null reference.
    /// </summary>
    private static string CurrentWindow(HeadlessHost host) =>
        host.Engine.ActiveScene!.Services.TryGet<GameController>()?.currentState?.Entity.Name ?? "";

    /// <summary>A click shorter than a frame, as the desktop host reports one.</summary>
    private static void MouseClick(HeadlessHost host, string path)
    {
        // Aims at the centre of the element's current screen rectangle, so the path must exist in
        // the active scene. No release is sent here, and the 34 frames give the click time to act
        // before the next step.
        host.Raw.MousePosition = UiLayout.GetScreenRect(host.Engine.ActiveScene!.Find(path)!).Center;
        host.Raw.PressMouseButton(MouseButton.Left);
        host.RunFrames(34);
    }

    [Fact]
    public void On_a_pretend_phone_mouse_clicks_tap_through_the_windows()
    {
        using var host = PhoneHost();
        var device = host.Engine.Device;

        MouseClick(host, "Canvas/MainMenu/SettingsButton");
        Assert.Equal(WindowsContent.SettingsName, CurrentWindow(host));
        MouseClick(host, "Canvas/Settings/Other");
        Assert.Equal(1, host.Engine.Settings.GetInt(SettingsUI.VibrateOffKey));
        MouseClick(host, "Canvas/Settings/Other");
        Assert.Equal(0, host.Engine.Settings.GetInt(SettingsUI.VibrateOffKey));
        // Two clicks have switched vibration off and on again, yet the device has vibrated just
        // once.
        Assert.Equal(1, device.VibrationCount);
        MouseClick(host, "Canvas/Settings/Back");
        Assert.Equal(GameController.MainMenuWindow, CurrentWindow(host));

        MouseClick(host, "Canvas/MainMenu/HighscoresButton");
        Assert.Equal(GameController.HighscoreWindow, CurrentWindow(host));
        MouseClick(host, "Canvas/Highscore/Side/Back");
        Assert.Equal(GameController.MainMenuWindow, CurrentWindow(host));

        MouseClick(host, "Canvas/MainMenu/Play");
        Assert.Equal(RunScreenContent.WindowName, CurrentWindow(host));
        Assert.True(Service<RunSessions>(host).Current.isRunning);
        // After a whole chain of clicks the left button must not still read as held, or it would
        // go on steering the run.
        Assert.False(host.Engine.Input.GetMouseButton(MouseButton.Left));
    }

    [Fact]
    public void On_a_pretend_phone_the_held_mouse_steers_and_a_click_presses_a_zone_once()
    {
        // 1280 × 720: the left zone lies below 504 and left of 422.4, the top zone above 504 between the columns.
        var script = InputScript.Parse("10 mouse 100 100 down\n20 mouse 100 100 up\n30 mouse 640 700 click\n");
        using var host = PhoneHost(script);

        // One sample is taken after each frame from 3 to 35, which gives 33 entries. Index 0
        // therefore belongs to frame 3, and the offset in the loop below must match the frames
        // that PhoneHost runs.
        var steering = new List<float>();
        var paused = new List<bool>();
        while (host.FrameIndex < 36)
        {
            host.RunFrame();
            steering.Add(Service<Controller>(host).Horizontal);
            paused.Add(Service<Controller>(host).PauseDown);
        }

        for (var frame = 3; frame < 36; frame++)
        {
            // The frame of the release still counts as held: the script lifts the button at frame
            // 20, and steering returns to 0 at frame 21. The click at frame 30 must give PauseDown
            // in that frame alone.
            var held = frame is >= 10 and <= 20;
            Assert.Equal(held ? -1f : 0f, steering[frame - 3]);
            Assert.Equal(frame == 30, paused[frame - 3]);
        }
    }
}
