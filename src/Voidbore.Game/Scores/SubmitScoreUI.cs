using System.Collections;
using Voidbore.Game.Input;
using Voidbore.Game.Shell;
using Voidbore.Game.World;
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

    public InputField? input;
    public Text? typeName;
    public Entity? credits;
    public Entity? laserHint;
    public Entity? shieldHint;
    public Entity? boostHint;

    private string playerName = "";

    /// <summary>The run this window offers to submit: the latest one that counts.</summary>
    private RunSession? run;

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
            if (!mobile)
            {
                input.Select();
                input.ActivateInputField();
            }
        }

        while (true)
        {
            if (!isActive) yield break;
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
                GameController?.SwapState(GameController.MainMenuWindow);
                yield break;
            }
            if (Controller.Submit && input is not null && NameRule.IsAcceptable(input.Text))
            {
                playerName = input.Text;
                settings.SetString(PlayerNameKey, playerName);
                settings.Save();
                yield return StartTask(SubmitScore());
                yield break;
            }
            yield return null;
        }
    }

    public IEnumerator GetMobileInput()
    {
        var keyboard = Engine.Device.Keyboard;
        keyboard.Open(KeyboardText);
        yield return null;
        while (keyboard.IsOpen) yield return null;
        playerName = keyboard.Text;
    }

    private IEnumerator SubmitScore()
    {
        yield return null;
        var score = run?.score ?? 0;
        Engine.Log.Write("Submit " + playerName + " - " + score, this);
        input?.Entity.SetActive(false);
        var board = Board;
        if (board is not null) StartTask(board.SubmitScore(playerName, score));
        // The run's replay carries the name it went on the boards under, so the highscore window can offer it.
        Scene.Services.TryGet<Voidbore.Game.Replays.ReplayDirector>()?.NameLastRun(ScoreText.SafeName(playerName));
        // And the score service gets it beside the score, to fly it again and mark it verified.
        if (board is not null) ReplayUpload.Post(Engine, Scene, board.Url, playerName, score);
        GameController?.SwapState(GameController.HighscoreWindow);
    }
}
