using System.Collections;
using Voidbore.Game.Audio;
using Voidbore.Game.Input;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Shell;

/// <summary>
/// The settings window: sound effects, music, and vibration (mobile) or full screen (elsewhere).
/// A ticked toggle means "off". Choices are stored at once and reach the mixer at once.
/// </summary>
public sealed class SettingsUI : FadeInUI
{
    public const string SfxOffKey = "sfx_off";
    public const string MusicOffKey = "music_off";
    public const string VibrateOffKey = "vibrate_off";
    public const string SfxVolume = "sfxVolume";
    public const string MusicVolume = "musicVolume";
    public const float Silence = -80f;
    public const float SfxOn = 0f;
    public const float MusicOn = -7f;
    public const string VibrateLabel = "VIBRATE";
    public const string FullScreenLabel = "FULL\nSCREEN";

    public Toggle? sfx;
    public Toggle? music;
    public Toggle? other;
    public Selectable? defaultSelected;
    public AudioSystem? mixer;

    /// <summary>The sound source on this window's entity: a sample of the sound effects at their new level.</summary>
    public AudioSource? sample;

    private bool Off(string key) => Engine.Settings.GetInt(key) == 1;

    /// <summary>
    /// The stored sound settings reach the mixer: an "off" toggle silences its group, otherwise the
    /// group plays at its slider's level. At start it also applies the stored display settings, so the
    /// game opens as the player left it.
    /// </summary>
    public void SetupSettings()
    {
        ApplyLevels();
        PlayerSettings.ApplyDisplay(Engine, Scene);
    }

    public void ApplyLevels()
    {
        mixer?.SetFloat(SfxVolume, Off(SfxOffKey) ? Silence : PlayerSettings.LevelToDecibels(PlayerSettings.Level(Engine.Settings, PlayerSettings.SfxLevelKey), SfxOn));
        mixer?.SetFloat(MusicVolume, Off(MusicOffKey) ? Silence : PlayerSettings.LevelToDecibels(PlayerSettings.Level(Engine.Settings, PlayerSettings.MusicLevelKey), MusicOn));
    }

    public override IEnumerator ActivateWindow()
    {
        var mobile = Engine.Device.IsMobilePlatform;
        // The tiles show what is stored and how the window is; that is no choice of the player's, so it is
        // not answered as one: nothing is stored again, no sample or click plays.
        sfx?.SetIsOnWithoutNotify(Off(SfxOffKey));
        music?.SetIsOnWithoutNotify(Off(MusicOffKey));
        if (other is not null)
        {
            other.SetIsOnWithoutNotify(mobile ? Off(VibrateOffKey) : !Engine.Device.FullScreen);
            var label = other.Entity.GetComponentInChildren<Text>(includeInactive: true);
            if (label is not null) label.Value = mobile ? VibrateLabel : FullScreenLabel;
        }
        if (!mobile && defaultSelected is not null) defaultSelected.Select();
        ScoreAndTitleUI?.FadedLogoDark();
        FadeIn(FadeDuration);
        // Skip and Back leave the window as its Back button does, as they leave every other window.
        Controller.Reset();
        // The Escape that closed a settings page in this frame must not close this window too.
        yield return null;
        while (isActive)
        {
            if (Controller.Skip || Controller.Back)
            {
                ButtonPress(GameController.MainMenuWindow);
                yield break;
            }
            yield return null;
        }
    }

    public void ToggleSfx(bool off)
    {
        Store(SfxOffKey, off);
        ApplyLevels();
        sample?.Play();
    }

    public void ToggleMusic(bool off)
    {
        Store(MusicOffKey, off);
        ApplyLevels();
        AudioEvent?.ClickButton();
    }

    public void ToggleOther(bool off)
    {
        if (Engine.Device.IsMobilePlatform)
        {
            Store(VibrateOffKey, off);
            if (!off) Controller.Vibrate();
        }
        else
        {
            // Remembered, so the next start opens as this one was left.
            Engine.Device.FullScreen = !off;
            PlayerSettings.StoreMode(Engine.Settings, Engine.Device.DisplayMode);
        }
        AudioEvent?.ClickButton();
    }

    private void Store(string key, bool off)
    {
        Engine.Settings.SetInt(key, off ? 1 : 0);
        Engine.Settings.Save();
    }
}
