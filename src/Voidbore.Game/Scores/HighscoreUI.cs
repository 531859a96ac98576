using System.Collections;
using System.Globalization;
using Voidbore.Game.Input;
using Voidbore.Game.Shell;
using Voidbore.Runtime.Mathematics;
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
    public const string MergedSubtitle = "THE GLOBAL BOARD AND THIS MACHINE'S OWN BEST RUNS, MERGED: EVERY PILOT SHOWS ONCE, WITH THE BETTER SCORE.";
    public const string DailySubtitle = "TODAY'S DAILY RUN, THE SAME FOR EVERY PILOT: EACH PILOT'S BEST VERIFIED SCORE OF THE DAY.";

    public const string LastRunCaption = "LAST RUN";
    public const string NewBestText = "NEW BEST!";

    public Text? highscoreNames;
    public Text? highscoreScores;
    public Selectable? defaultSelected;

    /// <summary>A mark beside each row a verified replay backs; scene content, may be empty.</summary>
    public Text? highscoreMarks;

    /// <summary>Names the list on show: the merged one or today's daily board.</summary>
    public Text? boardTitle;

    /// <summary>Says in a line what the list on show holds; scene content, may be empty.</summary>
    public Text? boardSubtitle;

    /// <summary>The list shows today's daily board instead of the merged one.</summary>
    public bool showDaily;

    private bool rebuildRequested;

    /// <summary>The caption under the overlay's number; hidden when no run has been played.</summary>
    public Text? scoreCaption;

    /// <summary>
    /// The list may be shown in two blocks (rows from <see cref="rowsPerBlock"/> on in the second):
    /// these labels show the same column texts there. Scene content, may be empty.
    /// </summary>
    public Text? highscoreNamesMore;
    public Text? highscoreMarksMore;
    public Text? highscoreScoresMore;

    /// <summary>Rows in one block; 0 or <see cref="Rows"/> for a single block.</summary>
    public int rowsPerBlock;

    /// <summary>Laid over the rows without an entry, so the real ones stand out (one per block); scene content.</summary>
    public Image? emptyRows;
    public Image? emptyRowsMore;

    /// <summary>Behind the row of the score just submitted (one per block); scene content.</summary>
    public Image? playerRow;
    public Image? playerRowMore;

    /// <summary>Where the submitted score ranks ("YOUR RANK  3"); scene content.</summary>
    public Text? rankText;

    /// <summary>Shown, with a little flourish, when the submitted score beats the player's earlier best.</summary>
    public Text? newBest;

    /// <summary>Where row 0 starts below the top of the rows' parent, and the distance from one row to the next.</summary>
    public float rowTop;
    public float rowPitch = 16.8f;

    private ScoreSubmission? submission;
    private int playerIndex = -1;

    public override IEnumerator ActivateWindow()
    {
        // The scene's one board: after a submit it already holds the list the service answered with.
        var board = Board ?? Scene.Services.Set(new Highscore(Engine, ScoreServiceHost.UrlIn(Scene)));
        var verified = new VerifiedBoards(Engine, board.Url);
        var verifiedVersion = 0;
        showDaily = false;
        ScoreAndTitleUI?.FadedLogo();
        ShowLastRun();
        // The score just submitted is this opening's to show; a later opening from the menu shows the plain list.
        submission = Scene.Services.TryGet<ScoreSubmission>();
        if (submission is not null) Scene.Services.Remove(submission);
        playerIndex = -1;
        if (playerRow is not null) playerRow.Enabled = false;
        if (playerRowMore is not null) playerRowMore.Enabled = false;
        if (rankText is not null) rankText.Value = "";
        newBest?.Entity.SetActive(false);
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

    /// <summary>
    /// The overlay's number is the last run that counts, labelled as such; with none played yet there is
    /// no number at all (a demo's score is nobody's).
    /// </summary>
    private void ShowLastRun()
    {
        var last = Runs.LastCounted;
        var overlay = ScoreAndTitleUI;
        if (last is null)
        {
            if (overlay is not null) overlay.ScoreAlpha = 0f;
            // The easing stands still while the time scale is 0: take the number off at once.
            if (overlay?.score is { } number) number.Color = number.Color with { A = 0f };
            scoreCaption?.Entity.SetActive(false);
            return;
        }
        overlay?.score?.SetNumber(last.score);
        if (scoreCaption is not null)
        {
            scoreCaption.Entity.SetActive(true);
            scoreCaption.Value = LastRunCaption;
        }
    }

    private void Rebuild(Highscore board, VerifiedBoards verified)
    {
        board.ResetEnumerator();
        if (highscoreNames is not null) highscoreNames.Value = "";
        if (highscoreScores is not null) highscoreScores.Value = "";
        if (highscoreMarks is not null) highscoreMarks.Value = "";
        if (boardTitle is not null) boardTitle.Value = showDaily ? DailyTitle : MergedTitle;
        if (boardSubtitle is not null) boardSubtitle.Value = showDaily ? DailySubtitle : MergedSubtitle;
        var firstEmpty = Rows;
        var player = -1;
        for (var row = 0; row < Rows; row++)
        {
            // The daily board holds verified runs only; its rows past the end are the empty entry.
            var entry = showDaily ? (row < verified.Daily.Count ? verified.Daily[row] : Highscore.Entry.Empty) : board.NextCombined();
            var marked = showDaily ? row < verified.Daily.Count : verified.IsVerified(entry);
            if (highscoreNames is not null) highscoreNames.Value += entry.name + "\n";
            if (highscoreScores is not null) highscoreScores.Value += entry.score.ToString(CultureInfo.InvariantCulture) + "\n";
            if (highscoreMarks is not null) highscoreMarks.Value += (marked ? VerifiedMark : "") + "\n";
            if (firstEmpty == Rows && entry.name == Highscore.Entry.Empty.name && entry.score == 0) firstEmpty = row;
            if (player < 0 && submission is not null && entry.name == submission.Name) player = row;
        }
        if (highscoreNamesMore is not null && highscoreNames is not null) highscoreNamesMore.Value = highscoreNames.Value;
        if (highscoreScoresMore is not null && highscoreScores is not null) highscoreScoresMore.Value = highscoreScores.Value;
        if (highscoreMarksMore is not null && highscoreMarks is not null) highscoreMarksMore.Value = highscoreMarks.Value;
        PlaceRows(emptyRows, emptyRowsMore, firstEmpty, Rows);
        if (submission is null) return;
        PlaceRows(playerRow, playerRowMore, player, player < 0 ? player : player + 1);
        if (rankText is not null) rankText.Value = player < 0 ? "" : "YOUR RANK  " + (player + 1).ToString(CultureInfo.InvariantCulture);
        if (player >= 0 && playerIndex < 0 && submission.IsNewBest && newBest is not null) StartTask(Flourish(newBest));
        playerIndex = player;
    }

    /// <summary>Lays the bands over rows <paramref name="from"/> to <paramref name="to"/> (exclusive), each block its part.</summary>
    private void PlaceRows(Image? first, Image? more, int from, int to)
    {
        var split = rowsPerBlock > 0 && rowsPerBlock < Rows ? rowsPerBlock : Rows;
        PlaceRows(first, from, Math.Min(to, split));
        PlaceRows(more, Math.Max(from, split) - split, to - split);
    }

    /// <summary>Lays an image over rows <paramref name="from"/> to <paramref name="to"/> (exclusive) of its block; none when the range is empty.</summary>
    private void PlaceRows(Image? image, int from, int to)
    {
        if (image is null) return;
        image.Enabled = from >= 0 && to > from;
        if (!image.Enabled) return;
        var rect = image.Entity.GetComponent<RectTransform>();
        if (rect is null) return;
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = rowTop - from * rowPitch };
        rect.SizeDelta = rect.SizeDelta with { Y = (to - from) * rowPitch };
    }

    /// <summary>"NEW BEST!" comes in large and settles, then keeps a slow pulse, in real time (the world may be frozen).</summary>
    private IEnumerator Flourish(Text label)
    {
        label.Entity.SetActive(true);
        label.Value = NewBestText;
        var start = Engine.Time.RealtimeSinceStartup;
        while (label.Entity.ActiveSelf)
        {
            var t = (float)(Engine.Time.RealtimeSinceStartup - start);
            var settle = MathF.Min(1f, t / 0.45f);
            var eased = 1f - (1f - settle) * (1f - settle);
            var pulse = t > 0.45f ? 0.04f * DetMath.Sin((t - 0.45f) * 5f) : 0f;
            var size = 1.8f - 0.8f * eased + pulse;
            label.Entity.LocalScale = new System.Numerics.Vector3(size, size, 1f);
            yield return null;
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
        // Escape (and a pad's Back) leaves this window as it leaves every other one.
        if (Controller.Skip || Controller.Submit || Controller.Back)
        {
            if (isActive) GameController?.SwapState(GameController.MainMenuWindow);
            return true;
        }
        return !isActive;
    }
}
