using System.Collections;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Shell;

/// <summary>
/// A page of the settings window (sound, display, accessibility, controls): its rows show the stored
/// values each time it opens, every change is stored at once, and Back, Skip or Escape return to the
/// settings window.
/// </summary>
public class SettingsPageUI : FadeInUI
{
    public const string ReturnWindow = "Settings";

    public Selectable? defaultSelected;

    /// <summary>Puts each row's stored value on show, without raising its change handler.</summary>
    public readonly List<Action> refreshers = new();

    public override IEnumerator ActivateWindow()
    {
        foreach (var refresh in refreshers) refresh();
        if (!Engine.Device.IsMobilePlatform) defaultSelected?.Select();
        ScoreAndTitleUI?.FadedLogoDark();
        FadeIn(FadeDuration);
        Controller.Reset();
        // The press that opened the page is not also the one that leaves it.
        yield return null;
        while (isActive)
        {
            if (!Busy && (Controller.Skip || Controller.Back))
            {
                ButtonPress(ReturnWindow);
                yield break;
            }
            Tick();
            yield return null;
        }
    }

    /// <summary>While true (a rebinding waits for its key) Skip and Escape belong to the page.</summary>
    protected virtual bool Busy => false;

    /// <summary>The page's own work of the frame.</summary>
    protected virtual void Tick() { }
}
