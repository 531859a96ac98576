using System.Collections;
using System.Globalization;
using Voidbore.Game.Input;
using Voidbore.Game.Shell;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Scores;

/// <summary>
/// The top list window: a fresh board each time it opens, the merged global and local lists in two
/// columns, rebuilt whenever a new global list arrives. Skip or Submit lead back to the main menu.
/// </summary>
public sealed class HighscoreUI : FadeInUI
{
    public const int Rows = 40;
    public const float RefreshInterval = 5f;

    public Text? highscoreNames;
    public Text? highscoreScores;
    public Selectable? defaultSelected;

    public override IEnumerator ActivateWindow()
    {
        // The scene's one board: after a submit it already holds the list the service answered with.
        var board = Board ?? Scene.Services.Set(new Highscore(Engine, ScoreServiceHost.UrlIn(Scene)));
        ScoreAndTitleUI?.FadedLogo();
        Entity.SetActive(true);
        if (board.LastRequest < Engine.Time.RealtimeSinceStartup - RefreshInterval) StartTask(board.Refresh());
        if (!Engine.Device.IsMobilePlatform && defaultSelected is not null) defaultSelected.Select();
        FadeIn(FadeDuration);
        var version = board.CurrentVersion + 1;
        var updateBoard = true;
        yield return null;

        if (Leave()) yield break;
        yield return null;

        while (true)
        {
            if (updateBoard)
            {
                updateBoard = false;
                Rebuild(board);
            }
            if (board.CurrentVersion >= version)
            {
                version++;
                updateBoard = true;
            }
            if (Leave()) yield break;
            yield return null;
        }
    }

    private void Rebuild(Highscore board)
    {
        board.ResetEnumerator();
        if (highscoreNames is not null) highscoreNames.Value = "";
        if (highscoreScores is not null) highscoreScores.Value = "";
        for (var row = 0; row < Rows; row++)
        {
            var entry = board.NextCombined();
            if (highscoreNames is not null) highscoreNames.Value += entry.name + "\n";
            if (highscoreScores is not null) highscoreScores.Value += entry.score.ToString(CultureInfo.InvariantCulture) + "\n";
        }
    }

    /// <summary>The exit check: true when the task should end.</summary>
    private bool Leave()
    {
        // Escape (and a pad's Back) leaves this window as it leaves every other one.
        if (Controller.Skip || Controller.Submit || Controller.Back)
        {
            if (isActive) GameController?.SwapState(GameController.MainMenuWindow);
            return true;
        }
        return !isActive;
    }
}
