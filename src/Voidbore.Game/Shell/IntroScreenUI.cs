using System.Collections;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Shell;

/// <summary>The main menu: the logo, a cleared world behind it, and the buttons that lead on.</summary>
public sealed class IntroScreenUI : FadeInUI
{
    public Button? defaultButton;

    /// <summary>The button that last led away from the menu: the focus comes back to it.</summary>
    private Selectable? cameFrom;

    public override IEnumerator ActivateWindow()
    {
        ScoreAndTitleUI?.LogoScreen();
        GameController?.ResetGame();
        if (!Engine.Device.IsMobilePlatform)
        {
            var back = cameFrom is not null && Exists(cameFrom) && cameFrom.Entity.ActiveSelf ? cameFrom : defaultButton;
            back?.Select();
        }
        FadeIn(FadeDuration);
        while (isActive) yield return null;
    }

    public override void ButtonPress(string text)
    {
        // A click selects the button it lands on, so the selection is the button pressed either way.
        var pressed = EventSystem.Of(Scene)?.CurrentSelected;
        if (pressed is not null && pressed.Entity.GetComponentInParent<IntroScreenUI>() == this) cameFrom = pressed;
        base.ButtonPress(text);
    }
}
