using System.Collections;
using Voidbore.Game.Input;
using Voidbore.Game.Shell;
using Voidbore.Game.World;
using Voidbore.Runtime.Mathematics;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Scores;

/// <summary>
/// The window after a run: a hint that fits what destroyed the ship, the name field, and either the
/// submission (then the highscore window) or a skip back to the main menu that stores nothing.
/// </summary>
public sealed class SubmitScoreUI : FadeInUI
{
    public const string PlayerNameKey = "playerName";
    public const string DefaultName = "Rookie";
    public const string KeyboardText = "Name";
    public const float FadeInDuration = 0.3f;

    /// <summary>Real seconds the name field ignores input once it opens: keys held or mashed at the ship's end stay out of it.</summary>
    public const float TypingGuardSeconds = 0.7f;

    /// <summary>Real seconds a first Skip waits for the second one that drops the score.</summary>
    public const float SkipConfirmSeconds = 3f;

    public const string TypeANameNotice = "TYPE A NAME";
    public const string SkipAgainNotice = "SKIP? PRESS AGAIN TO DROP THIS SCORE";
    public const string LimitNotice = "NAMES TAKE 24 CHARACTERS AT MOST";

    /// <summary>Rows the highscore window shows: a score that would make them is worth a second press before it is dropped.</summary>
    public const int ShownRows = HighscoreUI.Rows;

    public InputField? input;
    public Text? typeName;
    public Entity? credits;
    public Entity? laserHint;
    public Entity? shieldHint;
    public Entity? boostHint;

    /// <summary>A line that says why a press did nothing, or what a second one will do; scene content, may be empty.</summary>
    public Text? notice;

    private string playerName = "";

    /// <summary>The run this window offers to submit: the latest one that counts.</summary>
    private RunSession? run;

    private double noticeUntil;
    private double skipArmedUntil;
    private int shakes;

    public override IEnumerator ActivateWindow()
    {
        laserHint?.SetActive(false);
        shieldHint?.SetActive(false);
        boostHint?.SetActive(false);
        credits?.SetActive(true);

        run = Runs.LastCounted;
        // The record is read even when its hazard has gone since: a bullet removes itself on impact.
        var record = run?.killedBy;
        if (record is not null)
        {
            if (record is Bullet) shieldHint?.SetActive(true);
            else if (record.damage >= 5) boostHint?.SetActive(true);
            else
            {
                laserHint?.SetActive(true);
                credits?.SetActive(false);
            }
        }

        ScoreAndTitleUI?.FadedLogo();
        // The number at the top is this run's, whatever ran since on the overlay's score.
        ScoreAndTitleUI?.score?.SetNumber(run?.score ?? 0);
        ShowNotice("", 0);
        skipArmedUntil = 0;
        input?.Entity.SetActive(true);
        FadeIn(FadeInDuration);
        yield return StartTask(SubmitScoreScreen());
    }

    private bool keyboardWasOpen;

    private IEnumerator SubmitScoreScreen()
    {
        Controller.Reset();
        var settings = Engine.Settings;
        var mobile = Engine.Device.IsMobilePlatform;
        if (settings.HasKey(PlayerNameKey)) playerName = settings.GetString(PlayerNameKey);
        else if (mobile) yield return StartTask(GetMobileInput());
        else playerName = DefaultName;

        if (input is not null)
        {
            input.Text = playerName;
            input.OnLimitReached = () => ShowNotice(LimitNotice, 2);
            if (!mobile)
            {
                input.InputDelay = TypingGuardSeconds;
                input.Select();
                input.ActivateInputField();
            }
        }

        while (true)
        {
            if (!isActive) yield break;
            var now = Engine.Time.RealtimeSinceStartup;
            if (notice is not null && notice.Value.Length > 0 && now > noticeUntil) notice.Value = "";
            // While the on-screen keyboard is open its own keys (and B, Start) are the name's, not the window's.
            if (Engine.Device.Keyboard.IsOpen || keyboardWasOpen)
            {
                // The press that closed the keyboard (A on DONE) does not also submit.
                keyboardWasOpen = Engine.Device.Keyboard.IsOpen;
                Controller.Reset();
                yield return null;
                continue;
            }
            if (Controller.Skip || Controller.Back)
            {
                // A score that would make the list is not dropped by one stray press: the first one asks.
                if (now > skipArmedUntil && WouldMakeTheList())
                {
                    skipArmedUntil = now + SkipConfirmSeconds;
                    ShowNotice(SkipAgainNotice, SkipConfirmSeconds);
                    yield return null;
                    continue;
                }
                GameController?.SwapState(GameController.MainMenuWindow);
                yield break;
            }
            if (Controller.Submit && input is not null)
            {
                if (NameRule.IsAcceptable(input.Text))
                {
                    playerName = input.Text;
                    settings.SetString(PlayerNameKey, playerName);
                    settings.Save();
                    yield return StartTask(SubmitScore());
                    yield break;
                }
                // An empty name (or one the board would refuse) cannot be sent; say so rather than doing nothing.
                ShowNotice(TypeANameNotice, 2.5);
                StartTask(Shake(input.Entity));
            }
            yield return null;
        }
    }

    private bool WouldMakeTheList()
    {
        var score = run?.score ?? 0;
        if (score <= 0) return false;
        var board = Board;
        return board is null || board.LocalRankOf(score) <= ShownRows;
    }

    private void ShowNotice(string text, double seconds)
    {
        if (notice is null) return;
        notice.Value = text;
        noticeUntil = Engine.Time.RealtimeSinceStartup + seconds;
    }

    /// <summary>A short side-to-side shake of the field, in real time (the world stands still behind it).</summary>
    private IEnumerator Shake(Entity field)
    {
        var rect = field.GetComponent<RectTransform>();
        if (rect is null) yield break;
        var me = ++shakes;
        var home = rect.AnchoredPosition;
        var t = 0f;
        const float Duration = 0.36f;
        while (t < Duration)
        {
            var offset = DetMath.Sin(t * 60f) * 12f * (1f - t / Duration);
            rect.AnchoredPosition = home + new System.Numerics.Vector2(offset, 0f);
            yield return null;
            if (me != shakes)
            {
                rect.AnchoredPosition = home;
                yield break;
            }
            t += Engine.Time.UnscaledDeltaTime;
        }
        rect.AnchoredPosition = home;
    }

    public IEnumerator GetMobileInput()
    {
        var keyboard = Engine.Device.Keyboard;
        // Selected, as a phone offers a suggestion: the first letter typed replaces it.
        keyboard.Open(KeyboardText, selectAll: true);
        keyboard.CharacterLimit = WindowsLimit;
        yield return null;
        while (keyboard.IsOpen)
        {
            // What is typed shows in the field as it is typed.
            input?.Mirror(keyboard.Text, keyboard.AllSelected);
            yield return null;
        }
        playerName = keyboard.Text;
        input?.Mirror(playerName, false);
    }

    /// <summary>The name field's limit, also given to the on-screen keyboard.</summary>
    private int WindowsLimit => input?.CharacterLimit ?? 0;

    private IEnumerator SubmitScore()
    {
        yield return null;
        var score = run?.score ?? 0;
        Engine.Log.Write("Submit " + playerName + " - " + score, this);
        input?.Entity.SetActive(false);
        var board = Board;
        if (board is not null)
        {
            // Read before the board takes the new score in: the best this player had until now.
            Scene.Services.Set(new ScoreSubmission(playerName, score, board.BestOf(playerName)));
            StartTask(board.SubmitScore(playerName, score));
        }
        // The run's replay carries the name it went on the boards under, so the highscore window can offer it.
        Scene.Services.TryGet<Voidbore.Game.Replays.ReplayDirector>()?.NameLastRun(ScoreText.SafeName(playerName));
        // And the score service gets it beside the score, to fly it again and mark it verified.
        if (board is not null) ReplayUpload.Post(Engine, Scene, board.Url, playerName, score);
        GameController?.SwapState(GameController.HighscoreWindow);
    }
}
