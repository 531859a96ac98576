using System.Collections;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Shell;

/// <summary>The main menu: the logo, a cleared world behind it, and the buttons that lead on.</summary>
public sealed class IntroScreenUI : FadeInUI
{
    public Button? defaultButton;

    public override IEnumerator ActivateWindow()
    {
        ScoreAndTitleUI?.LogoScreen();
        GameController?.ResetGame();
        if (!Engine.Device.IsMobilePlatform && defaultButton is not null) defaultButton.Select();
        FadeIn(FadeDuration);
        while (isActive) yield return null;
    }
}
