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
    /// <summary>Seconds between asks for the verified boards while the window is open: a run just posted is verified within a few.</summary>
    public const float VerifiedRefreshInterval = 3f;

    /// <summary>Asks for the verified boards after the first, while the window stays open.</summary>
    public const int VerifiedRefreshes = 5;
    public const string VerifiedMark = "\u2022";
    public const string MergedTitle = "GLOBAL AND LOCAL";
    public const string DailyTitle = "TODAY'S DAILY RUN";

    public Text? highscoreNames;
    public Text? highscoreScores;
    public Selectable? defaultSelected;

    /// <summary>A mark beside each row a verified replay backs; scene content, may be empty.</summary>
    public Text? highscoreMarks;

    /// <summary>Names the list on show: the merged one or today's daily board.</summary>
    public Text? boardTitle;

    /// <summary>The list shows today's daily board instead of the merged one.</summary>
    public bool showDaily;

    private bool rebuildRequested;

    public override IEnumerator ActivateWindow()
    {
        // The scene's one board: after a submit it already holds the list the service answered with.
        var board = Board ?? Scene.Services.Set(new Highscore(Engine, ScoreServiceHost.UrlIn(Scene)));
        var verified = new VerifiedBoards(Engine, board.Url);
        var verifiedVersion = 0;
        showDaily = false;
        ScoreAndTitleUI?.FadedLogo();
        Entity.SetActive(true);
        // The verified boards keep the list's rule: nothing is asked in the first seconds after start-up.
        var verifiedAsks = Engine.Time.RealtimeSinceStartup > RefreshInterval ? VerifiedRefreshes + 1 : 0;
        if (board.LastRequest < Engine.Time.RealtimeSinceStartup - RefreshInterval) StartTask(board.Refresh());
        var verifiedAsked = double.MinValue;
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
                rebuildRequested = false;
                Rebuild(board, verified);
            }
            if (verified.Version != verifiedVersion || rebuildRequested)
            {
                verifiedVersion = verified.Version;
                rebuildRequested = false;
                updateBoard = true;
            }
            if (board.CurrentVersion >= version)
            {
                version++;
                updateBoard = true;
            }
            if (verifiedAsks > 0 && Engine.Time.RealtimeSinceStartup > verifiedAsked + VerifiedRefreshInterval)
            {
                verifiedAsks--;
                verifiedAsked = Engine.Time.RealtimeSinceStartup;
                StartTask(verified.Refresh());
            }
            if (TabPressed()) ToggleDaily();
            if (Leave()) yield break;
            yield return null;
        }
    }

    /// <summary>Switches between the merged list and today's daily board (the window's DAILY button).</summary>
    public void ToggleDaily()
    {
        showDaily = !showDaily;
        rebuildRequested = true;
    }

    private void Rebuild(Highscore board, VerifiedBoards verified)
    {
        board.ResetEnumerator();
        if (highscoreNames is not null) highscoreNames.Value = "";
        if (highscoreScores is not null) highscoreScores.Value = "";
        if (highscoreMarks is not null) highscoreMarks.Value = "";
        if (boardTitle is not null) boardTitle.Value = showDaily ? DailyTitle : MergedTitle;
        for (var row = 0; row < Rows; row++)
        {
            // The daily board holds verified runs only; its rows past the end are the empty entry.
            var entry = showDaily ? (row < verified.Daily.Count ? verified.Daily[row] : Highscore.Entry.Empty) : board.NextCombined();
            var marked = showDaily ? row < verified.Daily.Count : verified.IsVerified(entry);
            if (highscoreNames is not null) highscoreNames.Value += entry.name + "\n";
            if (highscoreScores is not null) highscoreScores.Value += entry.score.ToString(CultureInfo.InvariantCulture) + "\n";
            if (highscoreMarks is not null) highscoreMarks.Value += (marked ? VerifiedMark : "") + "\n";
        }
    }

    // Left or Right on keys, d-pad or remote switches between the two lists.
    private bool TabPressed()
    {
        var input = Engine.Input;
        return input.GetKeyDown(Voidbore.Runtime.Input.Key.Left) || input.GetKeyDown(Voidbore.Runtime.Input.Key.Right)
            || input.GetPadButtonDown(Voidbore.Runtime.Input.PadButton.DPadLeft) || input.GetPadButtonDown(Voidbore.Runtime.Input.PadButton.DPadRight);
    }

    /// <summary>The exit check: true when the task should end.</summary>
    private bool Leave()
    {
        if (Controller.Skip || Controller.Submit)
        {
            if (isActive) GameController?.SwapState(GameController.MainMenuWindow);
            return true;
        }
        return !isActive;
    }
}
