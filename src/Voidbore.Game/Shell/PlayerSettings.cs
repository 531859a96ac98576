using Voidbore.Runtime;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Services;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Shell;

/// <summary>
/// The settings a desktop player expects beyond the seed's three toggles: their keys in the settings
/// file, their defaults, and how each takes effect. Integers throughout; an absent key reads as its default.
/// </summary>
public static class PlayerSettings
{
    public const string SfxLevelKey = "sfx_level";
    public const string MusicLevelKey = "music_level";
    public const string FullScreenKey = "fullscreen";
    public const string DisplayModeKey = "display_mode";
    public const string VSyncOffKey = "vsync_off";
    public const string FrameCapKey = "frame_cap";
    public const string UiScaleKey = "ui_scale";
    public const string FocusPauseKey = "focus_pause";
    public const string HideCursorKey = "hide_cursor";
    public const string ReducedFlashingKey = "reduced_flashing";
    public const string CameraShakeOffKey = "camera_shake_off";
    public const string HighContrastKey = "high_contrast";
    public const string PaletteKey = "palette";

    public const int DefaultLevel = 100;
    public const int DefaultFrameCap = 60;
    public const int MinUiScale = 90;
    public const int MaxUiScale = 150;

    /// <summary>The frame caps offered; 0 is none.</summary>
    public static readonly int[] FrameCaps = [60, 120, 144, 0];

    /// <summary>A level in percent (0–100), clamped; a damaged value reads as full.</summary>
    public static int Level(SettingsStore settings, string key) => Math.Clamp(settings.GetInt(key, DefaultLevel), 0, 100);

    /// <summary>
    /// A slider level in decibels on top of the group's "on" level: 100 % is the seed's level, each
    /// halving about 6 dB down, and 0 % is the seed's silence.
    /// </summary>
    public static float LevelToDecibels(int percent, float onLevel)
    {
        if (percent <= 0) return SettingsUI.Silence;
        var db = onLevel + 20f * MathF.Log10(Math.Min(100, percent) / 100f);
        return MathF.Max(SettingsUI.Silence, db);
    }

    /// <summary>The widest window (the settings frame) with a margin: a larger interface grows only while this stays on screen.</summary>
    public static readonly System.Numerics.Vector2 LayoutSize = new(1040f, 620f);

    public static int UiScale(SettingsStore settings) => Math.Clamp(settings.GetInt(UiScaleKey, 100), MinUiScale, MaxUiScale);

    public static int FrameCap(SettingsStore settings)
    {
        var cap = settings.GetInt(FrameCapKey, DefaultFrameCap);
        return Array.IndexOf(FrameCaps, cap) >= 0 ? cap : DefaultFrameCap;
    }

    /// <summary>"display_mode" when stored, else the older "fullscreen" switch.</summary>
    public static DisplayMode Mode(SettingsStore settings)
    {
        if (settings.HasKey(DisplayModeKey))
        {
            var mode = settings.GetInt(DisplayModeKey);
            if (mode is >= 0 and <= (int)DisplayMode.Borderless) return (DisplayMode)mode;
        }
        return settings.GetInt(FullScreenKey) == 1 ? DisplayMode.FullScreen : DisplayMode.Windowed;
    }

    public static bool On(SettingsStore settings, string key, int fallback = 0) => settings.GetInt(key, fallback) == 1;

    /// <summary>Applies what the window and the interface show: display mode, vsync, frame cap, interface size.</summary>
    public static void ApplyDisplay(Engine engine, Scene? scene)
    {
        var settings = engine.Settings;
        engine.Device.DisplayMode = Mode(settings);
        engine.Device.VSync = !On(settings, VSyncOffKey);
        engine.Device.FrameCap = FrameCap(settings);
        if (scene is not null) ApplyUiScale(engine, scene);
    }

    public static void ApplyUiScale(Engine engine, Scene scene)
    {
        var scale = UiScale(engine.Settings) / 100f;
        var canvases = new List<Canvas>();
        scene.FindComponents(canvases, includeInactive: true);
        foreach (var canvas in canvases)
        {
            canvas.UserScale = scale;
            canvas.MinimumSize = LayoutSize;
        }
    }

    /// <summary>Stores the mode, keeping "fullscreen" true to it for anything that reads only that key.</summary>
    public static void StoreMode(SettingsStore settings, DisplayMode mode)
    {
        settings.SetInt(DisplayModeKey, (int)mode);
        settings.SetInt(FullScreenKey, mode == DisplayMode.Windowed ? 0 : 1);
        settings.Save();
    }
}
