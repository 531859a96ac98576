/*
 * Tests the settings window's three tiles: sound, music, and a third that is vibration on a phone
 * and full screen elsewhere. A ticked tile means off, or windowed for full screen, which turns
 * many of the expected values round. Each test boots a game, often with a prepared SettingsStore,
 * opens the window, and compares tiles, store, mixer levels and device. Sound is judged by
 * rendering directly from the mixer and measuring the peak, so audio left over from before a
 * change has to be rendered away first.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Services;
using Voidbore.Runtime.UI;
using static Voidbore.Game.Tests.Shell.WindowSteps;

namespace Voidbore.Game.Tests.Shell;

public class SettingsWindowTests
{
    /// <summary>
    /// Asserts that the mixer knows the parameter before returning its level. Otherwise a misspelt
    /// name could pass for a real 0 dB, which is the full level of the effects group.
    /// </summary>
    private static float Level(TestGame game, string parameter)
    {
        Assert.True(game.Engine.Audio.GetFloat(parameter, out var decibels));
        return decibels;
    }

    private static SettingsUI Open(TestGame game)
    {
        Enter(game, WindowsContent.SettingsName);
        return Window<SettingsUI>(game, WindowsContent.SettingsName);
    }

    private static string Label(Toggle toggle) => toggle.Entity.GetComponentInChildren<Text>(includeInactive: true)!.Value;

    /// <summary>
    /// Picks the text by entity name, as a tile holds more than one. Single throws if there is no
    /// such text or more than one, which fails the test.
    /// </summary>
    private static string StateWord(Toggle toggle)
    {
        var texts = new List<Text>();
        toggle.Entity.GetComponentsInChildren(texts);
        return texts.Single(t => t.Entity.Name == "State").Value;
    }

    /// <summary>
    /// The desktop and the TV boot windowed, so their third tile starts ticked, while vibration
    /// starts on and so unticked. Booting and opening the window must not make the device vibrate.
    /// </summary>
    [Theory]
    [InlineData(DeviceKind.Phone, false, "VIBRATE")]
    [InlineData(DeviceKind.Desktop, true, "FULL\nSCREEN")]
    [InlineData(DeviceKind.SmartTV, true, "FULL\nSCREEN")]
    public void With_an_empty_store_sound_and_music_are_on_and_the_third_tile_fits_the_device(DeviceKind device, bool otherTicked, string label)
    {
        using var game = TestGame.Boot(device: device);
        Assert.Equal(0f, Level(game, SettingsUI.SfxVolume));
        Assert.Equal(-7f, Level(game, SettingsUI.MusicVolume));
        var settings = Open(game);
        Assert.False(settings.sfx!.IsOn);
        Assert.False(settings.music!.IsOn);
        Assert.Equal(otherTicked, settings.other!.IsOn);
        Assert.Equal(label, Label(settings.other));
        Assert.Equal(0, game.Engine.Device.VibrationCount);
    }

    /// <summary>
    /// Off is stored as exactly 1. Values such as 2 or -1 read as on, leaving music at -7 dB and
    /// effects at 0 dB.
    /// </summary>
    [Theory]
    [InlineData(1, true, -80f)]
    [InlineData(0, false, -7f)]
    [InlineData(2, false, -7f)]
    [InlineData(-1, false, -7f)]
    public void Only_a_stored_1_means_off(int stored, bool ticked, float musicLevel)
    {
        var store = new SettingsStore();
        store.SetInt(SettingsUI.MusicOffKey, stored);
        store.SetInt(SettingsUI.SfxOffKey, stored);
        using var game = TestGame.Boot(settings: store);
        Assert.Equal(musicLevel, Level(game, SettingsUI.MusicVolume));
        Assert.Equal(ticked ? -80f : 0f, Level(game, SettingsUI.SfxVolume));
        var settings = Open(game);
        Assert.Equal(ticked, settings.music!.IsOn);
        Assert.Equal(ticked, settings.sfx!.IsOn);
    }

    [Theory]
    [InlineData(Key.Backspace)]
    [InlineData(Key.Tab)]
    [InlineData(Key.Escape)]
    public void Skip_or_Back_leaves_the_settings_window_for_the_main_menu(Key key)
    {
        using var game = TestGame.Boot();
        Open(game);
        Tap(game, key);
        Assert.Equal(GameController.MainMenuWindow, Current(game));
    }

    [Fact]
    public void The_sound_tile_is_selected_and_Enter_ticks_it_stores_it_and_silences_its_own_sample()
    {
        using var game = TestGame.Boot();
        var settings = Open(game);
        Assert.True(settings.sfx!.IsSelected);
        // Music is switched off so that it cannot be heard in the measurements, and half a second
        // is rendered and dropped to clear what was still sounding.
        settings.music!.IsOn = true;
        game.Frames(2);
        Render(game, 0.5);

        Tap(game, Key.Enter);
        Assert.True(settings.sfx.IsOn);
        Assert.Equal(1, game.Engine.Settings.GetInt(SettingsUI.SfxOffKey));
        Assert.Equal(-80f, Level(game, SettingsUI.SfxVolume));
        Assert.True(settings.sample!.IsPlaying);
        // Drops 1024 frames at 48000 a second, about 21 ms, so that the change of level is over
        // before silence is measured. The sample is still playing, so a peak of exactly 0 comes
        // from the group's level and not from a missing sound.
        Render(game, 1024 / 48000.0);
        Assert.Equal(0f, Peak(Render(game, 0.25)));

        Tap(game, Key.Enter);
        Assert.False(settings.sfx.IsOn);
        Assert.Equal(0, game.Engine.Settings.GetInt(SettingsUI.SfxOffKey));
        Assert.Equal(0f, Level(game, SettingsUI.SfxVolume));
        Assert.True(Peak(Render(game, 0.25)) > 0.05f);
    }

    [Fact]
    public void Ticking_music_stores_it_and_sets_the_music_level()
    {
        using var game = TestGame.Boot();
        var settings = Open(game);
        // A click flips the tile, so the first one stores 1 and mutes, and the second stores 0 and
        // brings the level back to -7 dB, not to 0.
        Click(game, settings.music!.Entity);
        Assert.True(settings.music.IsOn);
        Assert.Equal(1, game.Engine.Settings.GetInt(SettingsUI.MusicOffKey));
        Assert.Equal(-80f, Level(game, SettingsUI.MusicVolume));
        Click(game, settings.music.Entity);
        Assert.Equal(0, game.Engine.Settings.GetInt(SettingsUI.MusicOffKey));
        Assert.Equal(-7f, Level(game, SettingsUI.MusicVolume));
    }

    [Fact]
    public void On_a_phone_unticking_vibration_vibrates_once_and_ticking_does_not()
    {
        using var game = TestGame.Boot(device: DeviceKind.Phone);
        var settings = Open(game);
        var device = game.Engine.Device;
        // Ticking turns vibration off and must be silent. Unticking turns it on, and the single
        // vibration lets the player feel the choice.
        TouchTap(game, settings.other!.Entity);
        Assert.True(settings.other.IsOn);
        Assert.Equal(1, game.Engine.Settings.GetInt(SettingsUI.VibrateOffKey));
        Assert.Equal(0, device.VibrationCount);
        TouchTap(game, settings.other.Entity);
        Assert.False(settings.other.IsOn);
        Assert.Equal(0, game.Engine.Settings.GetInt(SettingsUI.VibrateOffKey));
        Assert.Equal(1, device.VibrationCount);
    }

    [Fact]
    public void On_the_desktop_the_third_tile_switches_full_screen_and_shows_ticked_whenever_the_game_is_windowed()
    {
        using var game = TestGame.Boot();
        var device = game.Engine.Device;
        var settings = Open(game);
        Assert.True(settings.other!.IsOn);
        Click(game, settings.other.Entity);
        Assert.True(device.FullScreen);
        Assert.False(settings.other.IsOn);
        Click(game, settings.other.Entity);
        Assert.False(device.FullScreen);

        Enter(game, GameController.MainMenuWindow);
        // Full screen changes here without the tile being touched. The window is left before and
        // opened again after, so the tile has to take its state from the device on opening.
        device.ReportFullScreen(true);
        Open(game);
        Assert.False(settings.other.IsOn);
        Enter(game, GameController.MainMenuWindow);
        device.ReportFullScreen(false);
        Open(game);
        Assert.True(settings.other.IsOn);
        // Showing the tile as ticked must not itself switch the device's mode.
        Assert.False(device.FullScreen);
    }

    [Theory]
    [InlineData(DeviceKind.Desktop)]
    [InlineData(DeviceKind.Phone)]
    public void Opening_the_window_shows_the_stored_choices_without_making_them_again(DeviceKind device)
    {
        // Every tile starts the other way from what it must show: sound, music and vibration stored off, the
        // desktop windowed. Showing them is not the player ticking them: nothing is written, no sample plays.
        var folder = Directory.CreateTempSubdirectory("vb-settings-");
        try
        {
            var path = Path.Combine(folder.FullName, "settings.json");
            var store = new SettingsStore(path);
            store.SetInt(SettingsUI.SfxOffKey, 1);
            store.SetInt(SettingsUI.MusicOffKey, 1);
            store.SetInt(SettingsUI.VibrateOffKey, 1);
            using var game = TestGame.Boot(device: device, settings: store);
            // Deleted after the boot, so that if the file exists later, something wrote it since.
            // The store keeps its values in memory, and the window can still show them.
            File.Delete(path);

            var settings = Open(game);
            Assert.True(settings.sfx!.IsOn);
            Assert.True(settings.music!.IsOn);
            Assert.True(settings.other!.IsOn);
            // The word on a tile tells the state of the feature, not of the tick: ticked reads OFF
            // and unticked reads ON.
            Assert.All(new[] { settings.sfx, settings.music, settings.other }, tile => Assert.Equal("OFF", StateWord(tile)));
            Assert.False(settings.sample!.IsPlaying);
            Assert.False(File.Exists(path), "opening the settings window wrote the settings file");

            // The player's own tick is still stored at once.
            Click(game, settings.music.Entity);
            Assert.False(settings.music.IsOn);
            Assert.Equal("ON", StateWord(settings.music));
            Assert.True(File.Exists(path));
        }
        finally
        {
            // The game is declared inside the try block, so it is disposed before the folder and
            // the settings file in it are removed.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Settings_last_across_a_restart_of_the_game()
    {
        // Both games share this store, and the first is disposed before the second boots. The
        // levels are checked before the window opens, so the choices must be applied at the start
        // and not by showing the tiles.
        var store = new SettingsStore();
        using (var game = TestGame.Boot(settings: store))
        {
            var settings = Open(game);
            Click(game, settings.sfx!.Entity);
            Click(game, settings.music!.Entity);
        }
        using (var again = TestGame.Boot(settings: store))
        {
            Assert.Equal(-80f, Level(again, SettingsUI.SfxVolume));
            Assert.Equal(-80f, Level(again, SettingsUI.MusicVolume));
            var settings = Open(again);
            Assert.True(settings.sfx!.IsOn);
            Assert.True(settings.music!.IsOn);
        }
    }

    /// <summary>
    /// Pulls audio straight from the mixer without advancing a game frame. The buffer holds two
    /// floats for each sample frame: at 48000 a second, 0.25 s is 12000 frames and 24000 floats.
    /// </summary>
    private static float[] Render(TestGame game, double seconds)
    {
        var buffer = new float[2 * (int)Math.Round(seconds * game.Engine.Audio.SampleRate)];
        game.Engine.Audio.Render(buffer);
        return buffer;
    }

    /// <summary>
    /// Returns the largest absolute value, so a dip below zero counts as much as a rise. An empty
    /// buffer gives 0.
    /// </summary>
    private static float Peak(float[] samples)
    {
        var peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }
}
