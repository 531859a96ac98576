/*
 * Exercises the settings pages for controls, sound, display and accessibility, from the player's
 * input through to the stored value and its effect on the game. Tests open a page by name, fetch
 * its component or row, act on it with keys, pad buttons or direct calls, and read the result from
 * the settings store, mixer, device or layout. Where a choice must survive a restart, one
 * SettingsStore is handed to a second boot or filled before the first. A few cases call the
 * bindings or the conversion functions directly, without opening a page.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Input;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Services;
using Voidbore.Runtime.UI;
using static Voidbore.Game.Tests.Shell.WindowSteps;

namespace Voidbore.Game.Tests.Shell;

public class SettingsPagesTests
{
    /// <summary>
    /// Presses one key, advances a single frame and reads whether the laser fired in it. Calls can
    /// follow one another, since the down state is expected to last only for the frame of its
    /// press.
    /// </summary>
    private static bool LaserPressedWith(TestGame game, Key key)
    {
        game.Press(key);
        game.Frame();
        return game.Controller.LazorDown;
    }

    [Fact]
    public void Rebinding_the_laser_to_K_fires_with_K_stores_it_and_a_new_start_keeps_it()
    {
        // The store outlives both games. The first game is disposed before the second boots, so
        // the binding can reach the second one only through the store.
        var store = new SettingsStore();
        using (var game = TestGame.Boot(settings: store))
        {
            Enter(game, SettingsContent.ControlsPage);
            var page = Window<ControlsSettingsUI>(game, SettingsContent.ControlsPage);
            page.BeginRebind(PlayerBindings.Find("laser"));
            // A frame passes between starting the wait and the tap, so the key arrives while the
            // page is already waiting.
            game.Frame();
            Tap(game, Key.K);
            Assert.False(page.IsWaiting);
            Assert.Equal("K", store.GetString(PlayerBindings.KeysPrefix + "laser"));
            Assert.True(LaserPressedWith(game, Key.K));
            Assert.False(LaserPressedWith(game, Key.Space));
        }
        using (var again = TestGame.Boot(settings: store))
        {
            Assert.True(LaserPressedWith(again, Key.K));
            Assert.False(LaserPressedWith(again, Key.Space));
        }
    }

    [Fact]
    public void A_key_another_action_has_swaps_over_and_reset_brings_back_the_shipped_keys()
    {
        using var game = TestGame.Boot();
        var bindings = game.Service<PlayerBindings>();
        // The laser starts on Space and the shield on Q. Giving Q to the laser hands Space to the
        // shield, so neither action is left without a key and no key serves both.
        bindings.BindKey(PlayerBindings.Find("laser"), Key.Q);
        Assert.Equal([Key.Q], bindings.KeysOf(PlayerBindings.Find("laser")));
        Assert.Equal([Key.Space], bindings.KeysOf(PlayerBindings.Find("shield")));
        game.Press(Key.Space);
        game.Frame();
        Assert.True(game.Controller.ShieldDown);

        // Binding a pad button replaces the whole list: the laser's two shipped buttons, West and
        // RightTrigger, become North alone.
        bindings.BindPad(PlayerBindings.Find("laser"), PadButton.North);
        Assert.Equal([PadButton.North], bindings.PadOf(PlayerBindings.Find("laser")));

        bindings.ResetToDefaults();
        Assert.Equal([Key.Space], bindings.KeysOf(PlayerBindings.Find("laser")));
        Assert.Equal([PadButton.West, PadButton.RightTrigger], bindings.PadOf(PlayerBindings.Find("laser")));
        // A reset removes the stored entry and does not write the shipped key into it, so an
        // untouched action has nothing in the store.
        Assert.False(game.Engine.Settings.HasKey(PlayerBindings.KeysPrefix + "laser"));
    }

    [Fact]
    public void Escape_cancels_a_rebinding_and_the_run_hints_show_the_players_key()
    {
        using var game = TestGame.Boot();
        Enter(game, SettingsContent.ControlsPage);
        var page = Window<ControlsSettingsUI>(game, SettingsContent.ControlsPage);
        page.BeginRebind(PlayerBindings.Find("pause"));
        game.Frame();
        // Escape also means going back, so the test checks that it ends only the wait: the page
        // stays open and pause keeps P.
        Tap(game, Key.Escape);
        Assert.False(page.IsWaiting);
        Assert.Equal(SettingsContent.ControlsPage, Current(game));
        Assert.Equal([Key.P], game.Service<PlayerBindings>().KeysOf(PlayerBindings.Find("pause")));

        // Bound before the run screen opens, so the hint has to be built from the current binding.
        // The left hint keeps its shipped key, as only the laser changed.
        game.Service<PlayerBindings>().BindKey(PlayerBindings.Find("laser"), Key.K);
        Enter(game, WindowsContent.RunScreenName);
        game.Frames(2);
        var hints = game.Find<ControlsHelpText>();
        Assert.Equal("LASER READY\n[K]", hints.shoot!.Value);
        Assert.Equal(" LEFT [A]", hints.left!.Value);
    }

    [Fact]
    public void A_pad_alone_rebinds_the_booster_to_a_pad_button_and_Back_cancels_a_wait()
    {
        using var game = TestGame.Boot();
        Enter(game, SettingsContent.ControlsPage);
        var page = Window<ControlsSettingsUI>(game, SettingsContent.ControlsPage);
        var booster = PlayerBindings.Find("booster");
        // Selecting the row's button by code stands for moving the focus to it; from here on the
        // pad does everything.
        page.Entity.Find("Bind_booster")!.GetComponent<Button>()!.Select();
        game.Frame();
        // South presses the selected button and so opens the wait. It could itself be bound, so
        // the page must still be waiting afterwards: the press that opened the wait is not taken
        // as the answer.
        TapPad(game, PadButton.South);
        Assert.True(page.IsWaiting);
        TapPad(game, PadButton.North);
        Assert.False(page.IsWaiting);
        Assert.Equal([PadButton.North], game.Service<PlayerBindings>().PadOf(booster));
        Assert.Equal("North", game.Engine.Settings.GetString(PlayerBindings.PadPrefix + "booster"));

        // The focus is still on the same row after a binding, so South opens a second wait without
        // selecting it again.
        TapPad(game, PadButton.South);
        Assert.True(page.IsWaiting);
        TapPad(game, PadButton.Back);
        Assert.False(page.IsWaiting);
        Assert.Equal([PadButton.North], game.Service<PlayerBindings>().PadOf(booster));
        Assert.Equal(SettingsContent.ControlsPage, Current(game));
        // With no wait in progress, East leaves the page for the settings window, where Back a
        // moment ago only cancelled.
        TapPad(game, PadButton.East);
        game.Frames(2);
        Assert.Equal(WindowsContent.SettingsName, Current(game));
    }

    /// <summary>
    /// The level is 20 x log10(percent / 100) added to the group's full level. At 25 % that is
    /// -12.04, and with a full level of -7 it gives -19.04. Zero has no logarithm, so it maps to
    /// -80 whatever the full level is.
    /// </summary>
    [Theory]
    [InlineData(100, 0f, 0f)]
    [InlineData(50, 0f, -6.02f)]
    [InlineData(100, -7f, -7f)]
    [InlineData(25, -7f, -19.04f)]
    [InlineData(0, 0f, -80f)]
    [InlineData(0, -7f, -80f)]
    public void Levels_map_to_decibels_with_silence_at_0(int percent, float onLevel, float expected)
    {
        Assert.Equal(expected, PlayerSettings.LevelToDecibels(percent, onLevel), 2);
    }

    [Fact]
    public void Sliders_at_0_set_their_groups_to_silence_in_the_mixer_and_the_effects_slider_plays_the_sample_as_it_moves()
    {
        using var game = TestGame.Boot();
        Enter(game, SettingsContent.SoundPage);
        var slider = game.Scene.FindComponents<Slider>(includeInactive: true).First(s => s.Entity.Name == "SfxLevel");
        Assert.Equal(100f, slider.Value);
        slider.Select();
        // One key press moves the slider by 5, and the new value is stored and the sample started
        // without any further confirmation.
        Tap(game, Key.Left);
        Assert.Equal(95f, slider.Value);
        Assert.Equal(95, game.Engine.Settings.GetInt(PlayerSettings.SfxLevelKey));
        var sample = game.Scene.FindComponents<AudioSource>(includeInactive: true).First(s => s.Entity.Name == SettingsContent.SoundPage);
        Assert.True(sample.IsPlaying);

        var music = game.Scene.FindComponents<Slider>(includeInactive: true).First(s => s.Entity.Name == "MusicLevel");
        // Music is silenced first so that the peak measured next can come only from the effects
        // sample. Without this, the later check for exact silence would also hear the music.
        music.Value = 0;
        Assert.True(PeakWhileSamplePlays(game) > 0.01f, "the sample is heard at 95 %");

        // The mixer is read back as well as listened to: -80 dB shows the level that was set, and
        // the peak of 0 shows that nothing is left of the sample at that level.
        slider.Value = 0;
        Assert.True(game.Engine.Audio.GetFloat(Voidbore.Game.Shell.SettingsUI.SfxVolume, out var db));
        Assert.Equal(-80f, db);
        Assert.True(game.Engine.Audio.GetFloat(Voidbore.Game.Shell.SettingsUI.MusicVolume, out var musicDb));
        Assert.Equal(-80f, musicDb);
        var quiet = PeakWhileSamplePlays(game);
        Assert.True(quiet == 0f, $"both groups at 0 % are silent, peak {quiet}");
    }

    /// <summary>The loudest sample the offline mixer renders while the settings sample plays from its start.</summary>
    private static float PeakWhileSamplePlays(TestGame game)
    {
        var sample = game.Scene.FindComponents<AudioSource>(includeInactive: true).First(s => s.Entity.Name == SettingsContent.SoundPage);
        sample.Stop();
        // One block for the mixer's de-click ramp to reach the new level.
        game.Frame();
        sample.Play();
        var peak = 0f;
        // Twelve frames are listened to from the start of the sample. The absolute value is taken
        // because a waveform swings below zero as well as above it.
        for (var i = 0; i < 12; i++)
        {
            game.Frame();
            foreach (var s in game.LastAudio) peak = MathF.Max(peak, MathF.Abs(s));
        }
        return peak;
    }

    /// <summary>
    /// A requested size is used until a window would no longer fit. At 1280 x 720, 110 % is drawn
    /// as asked, but 150 % stops at 720 / 620, about 1.16.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 90, 0.9f)]
    [InlineData(1280, 720, 110, 1.1f)]
    [InlineData(1280, 720, 150, 720f / 620f)]    // as large as keeps the settings frame whole
    [InlineData(1280, 1024, 150, 1.03203f)]      // a taller screen: the width sets the limit
    [InlineData(1280, 720, 400, 720f / 620f)]    // a damaged value reads as the largest offered
    public void The_interface_size_scales_what_is_drawn_as_far_as_every_window_stays_whole(int width, int height, int percent, float ratio)
    {
        using var game = TestGame.Boot(screen: (width, height));
        Enter(game, WindowsContent.SettingsName);
        var back = Window<SettingsUI>(game, WindowsContent.SettingsName).Entity.Find("Back")!;
        // The same button is measured before and after, so the ratio of its sizes is the scale
        // really drawn. The comparison rounds to whole units.
        var before = UiLayout.GetScreenRect(back);
        game.Engine.Settings.SetInt(PlayerSettings.UiScaleKey, percent);
        PlayerSettings.ApplyUiScale(game.Engine, game.Scene);
        var after = UiLayout.GetScreenRect(back);
        Assert.Equal(before.Width * ratio, after.Width, 0);
        Assert.Equal(before.Height * ratio, after.Height, 0);
    }

    /// <summary>
    /// A null mode means the key is never written, as in a store that holds only the full screen
    /// choice. With full screen on, that gives FullScreen and a stored 2 gives Borderless; with it
    /// off, the game starts windowed even if a mode of 7 is stored.
    /// </summary>
    [Theory]
    [InlineData(1, null, DisplayMode.FullScreen)]
    [InlineData(0, null, DisplayMode.Windowed)]
    [InlineData(1, 2, DisplayMode.Borderless)]
    [InlineData(0, 7, DisplayMode.Windowed)]
    public void Full_screen_and_the_window_mode_are_remembered_across_starts(int fullscreen, int? mode, DisplayMode expected)
    {
        var store = new SettingsStore();
        store.SetInt(PlayerSettings.FullScreenKey, fullscreen);
        if (mode is { } m) store.SetInt(PlayerSettings.DisplayModeKey, m);
        using var game = TestGame.Boot(settings: store);
        Assert.Equal(expected, game.Engine.Device.DisplayMode);
    }

    [Fact]
    public void The_full_screen_tile_stores_its_choice()
    {
        var store = new SettingsStore();
        using var game = TestGame.Boot(settings: store);
        Enter(game, WindowsContent.SettingsName);
        var settings = Window<SettingsUI>(game, WindowsContent.SettingsName);
        // The tile is ticked when the game is windowed, so unticking it turns full screen on and
        // stores 1. Setting IsOn runs the same handling as a player's tick.
        settings.other!.IsOn = false;
        Assert.Equal(1, store.GetInt(PlayerSettings.FullScreenKey));
        Assert.True(game.Engine.Device.FullScreen);
        settings.other.IsOn = true;
        Assert.Equal(0, store.GetInt(PlayerSettings.FullScreenKey));
    }

    [Theory]
    [InlineData(PlayerSettings.ReducedFlashingKey, "ReducedFlashing")]
    [InlineData(PlayerSettings.CameraShakeOffKey, "CameraShake")]
    [InlineData(PlayerSettings.HighContrastKey, "HighContrast")]
    [InlineData(PlayerSettings.PaletteKey, "Palette")]
    public void Each_accessibility_row_stores_1_for_its_named_state(string key, string row)
    {
        using var game = TestGame.Boot();
        Enter(game, SettingsContent.AccessibilityPage);
        var stepper = game.Scene.FindComponents<Stepper>(includeInactive: true).First(s => s.Entity.Name == row);
        // Enter steps the row from 0 to 1. Right at 1 must stay there and not wrap round to 0, and
        // Left then goes back to 0.
        stepper.Select();
        Tap(game, Key.Enter);
        Assert.Equal(1, game.Engine.Settings.GetInt(key));
        Tap(game, Key.Right);
        Assert.Equal(1, game.Engine.Settings.GetInt(key));
        Tap(game, Key.Left);
        Assert.Equal(0, game.Engine.Settings.GetInt(key));
    }

    [Fact]
    public void Escape_on_a_page_returns_to_the_settings_window_and_no_further()
    {
        using var game = TestGame.Boot();
        Enter(game, SettingsContent.DisplayPage);
        game.Frames(2);
        Tap(game, Key.Escape);
        // The extra frames would let a second step back show itself: had the settings window also
        // acted on the Escape, the main menu would be current.
        game.Frames(3);
        Assert.Equal(WindowsContent.SettingsName, Current(game));
    }
}
