using System.Collections;
using Voidbore.Game.Audio;
using Voidbore.Game.Input;
using Voidbore.Game.Replays;
using Voidbore.Game.Ship;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Shell;

/// <summary>
/// The run screen. Entering it starts a run; its activation task is the run loop: it counts the
/// time score after the grace period, pauses and resumes, quits, and reports the end of the run.
/// </summary>
public class GameRunningUI : FadeInUI
{
    public const float GracePeriod = 4f;
    public const float PointsPerSecond = 100f;
    public const string StartGameTrigger = "StartGame";
    public const string GameOverEvent = "gameover";

    public Text? scoreText;

    /// <summary>Shown while the run is paused; scene content.</summary>
    public Voidbore.Runtime.Scenes.Entity? pauseScreen;

    private int shownScore = int.MinValue;

    protected override void Awake()
    {
        base.Awake();
        // The score the run writes is the overlay's, which fades it, unless the scene gives the run screen its own.
        scoreText ??= Scene.FindComponent<ScoreAndTitleUI>(includeInactive: true)?.score;
    }

    public override IEnumerator ActivateWindow()
    {
        ShowPause(false);
        GameController?.ResetGame();
        ScoreAndTitleUI?.Clear();
        // A fresh session: nothing of an earlier run or demo can reach this one's score, report or windows.
        var run = Runs.Begin();
        // Seed, clock and input fixed here, before the start time is taken: the run becomes a replay.
        var replays = Scene.Services.TryGet<ReplayDirector>();
        replays?.BeginRun(run.isDemo);
        shownScore = int.MinValue;
        ShowScore(run);
        FadeIn(FadeDuration);
        GetComponent<Animator>()?.SetTrigger(StartGameTrigger);
        run.isRunning = true;
        run.isPaused = false;
        run.startTime = SceneTime(Engine.Time);
        var flown = 0f;
        var showingScore = false;

        while (true)
        {
            // Loop check.
            if (!isActive || !run.isRunning) break;
            var now = SceneTime(Engine.Time);
            flown = now - run.startTime;
            if (now > run.startTime + GracePeriod)
            {
                run.timeScore = TimeScoreAt(now, run.startTime);
                ShowScore(run);
                if (!showingScore)
                {
                    showingScore = true;
                    ScoreAndTitleUI?.OnlyScore();
                }
            }

            HideCursor(run, true);
            if (!(Controller.PauseDown || Controller.Back || FocusLost(run)))
            {
                yield return null;
                continue;
            }
            HideCursor(run, false);

            Engine.Time.TimeScale = 0f;
            Controller.Reset();
            run.isPaused = true;
            ShowPause(true);
            yield return null;

            // Pause check.
            while (true)
            {
                if (Controller.Submit || Controller.Skip || Controller.PauseDown)
                {
                    run.isPaused = false;
                    Engine.Time.TimeScale = 1f;
                    ShowPause(false);
                    yield return null;
                    break;
                }
                if (Controller.Back || !isActive || !run.isRunning)
                {
                    replays?.AbandonRun();
                    run.isPaused = false;
                    run.isRunning = false;
                    Engine.Time.TimeScale = 1f;
                    ShowPause(false);
                    // Leaving by the pause is not a death, but the run's music must go as it does after one.
                    AudioEvent?.LeaveRun();
                    if (isActive) GameController?.SwapState(GameController.MainMenuWindow);
                    yield break;
                }
                yield return null;
            }
        }

        HideCursor(run, false);
        var result = new ReplayResult(run.score, run.timeScore, run.killScore, flown, 0);
        if (replays is not null && replays.IsPlaying)
        {
            replays.EndRun(result);
            if (run.isDemo) EndDemo(run);
            else EndPlayback(run, replays);
        }
        else if (run.isDemo) EndDemo(run);
        else
        {
            replays?.EndRun(result);
            GameOver(run);
        }
    }

    // A watched replay offers no score, sends no report and goes back to the window it was started from.
    private void EndPlayback(RunSession run, ReplayDirector replays)
    {
        run.isRunning = false;
        Engine.Time.TimeScale = 1f;
        if (!isActive) return;
        AudioEvent?.Dead();
        GameController?.SwapState(replays.ReturnWindow ?? GameController.MainMenuWindow);
    }

    private void ShowPause(bool shown) => pauseScreen?.SetActive(shown);

    /// <summary>A player who switches to another window finds the run paused on return (unless switched off); a demo just plays on.</summary>
    private bool FocusLost(RunSession run) =>
        !run.isDemo && !Engine.Device.HasFocus && PlayerSettings.On(Engine.Settings, PlayerSettings.FocusPauseKey, 1);

    /// <summary>The cursor would sit over the tube for nothing; it comes back on pause and after the run.</summary>
    private void HideCursor(RunSession run, bool hidden) =>
        Engine.Device.CursorHidden = hidden && PlayerSettings.On(Engine.Settings, PlayerSettings.HideCursorKey, 1);

    // A demo's run counts for nothing: its score is never offered, stored or reported. Ended by the
    // pilot's death (the screen still active) the music goes back to the title's, as after any death;
    // ended by a key, the main menu is already entered, and the music still has to go back.
    private void EndDemo(RunSession run)
    {
        run.isRunning = false;
        Engine.Time.TimeScale = 1f;
        if (!isActive)
        {
            AudioEvent?.LeaveRun();
            return;
        }
        AudioEvent?.Dead();
        GameController?.SwapState(GameController.MainMenuWindow);
    }

    private void GameOver(RunSession run)
    {
        run.isRunning = false;
        AudioEvent?.Dead();
        var score = run.score;
        Engine.Log.Write("Score: " + score + " Time: " + run.timeScore + " Kills: " + run.killScore, this);
        Engine.Analytics.CustomEvent(GameOverEvent, new Dictionary<string, object>(9)
        {
            ["score"] = score,
            ["killer"] = run.killer,
            ["sequence"] = run.killedIn,
            ["avoided"] = run.avoided,
            ["kills"] = run.kills,
            ["shield"] = run.shieldTime,
            ["boost"] = run.boostTime,
            ["shoot"] = run.shootTime,
            ["shotByBullet"] = run.shotDown,
        });
        GameController?.SwapState(GameController.SubmitScoreWindow);
    }

    /// <summary>Points for the time past the grace period, rounded half to even in 32-bit floats.</summary>
    public static int TimeScoreAt(float now, float runStart)
    {
        var points = (now - (runStart + GracePeriod)) * PointsPerSecond;
        return (int)MathF.Round(points, MidpointRounding.ToEven);
    }

    private static float SceneTime(Voidbore.Runtime.Timing.GameTime time) => (float)time.TimeSinceLevelLoad;

    // The score changes nearly every frame: the label takes the digits without a new string each time.
    private void ShowScore(RunSession run)
    {
        var score = run.score;
        if (scoreText is null || score == shownScore) return;
        shownScore = score;
        scoreText.SetNumber(score);
    }
}
