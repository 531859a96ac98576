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

    public static bool isRunning;
    public static bool isPaused;

    /// <summary>The run is the main menu's demo: it ends on the main menu, with no score window, record or report.</summary>
    public static bool isDemo;
    public static float startTime;

    /// <summary>Seconds of game time into the current run; 0 when no run is on.</summary>
    public static float runningTime => isRunning && clock is not null ? SceneTime(clock) - startTime : 0f;

    // The run flags are class-wide; the clock that runningTime reads is the one of the screen that set them.
    private static Voidbore.Runtime.Timing.GameTime? clock;

    private int shownScore = int.MinValue;

    protected override void Awake()
    {
        base.Awake();
        clock = Engine.Time;
        // The score the run writes is the overlay's, which fades it, unless the scene gives the run screen its own.
        scoreText ??= Scene.FindComponent<ScoreAndTitleUI>(includeInactive: true)?.score;
    }

    public override IEnumerator ActivateWindow()
    {
        ShowPause(false);
        GameController.instance?.ResetGame();
        // Seed, clock and input fixed here, before the start time is taken: the run becomes a replay.
        var replays = Scene.Services.TryGet<ReplayDirector>();
        replays?.BeginRun(isDemo);
        ScoreAndTitleUI.Clear();
        GameController.timeScore = 0;
        GameController.killScore = 0;
        shownScore = int.MinValue;
        ShowScore();
        FadeIn(FadeDuration);
        GetComponent<Animator>()?.SetTrigger(StartGameTrigger);
        clock = Engine.Time;
        isRunning = true;
        isPaused = false;
        GameController.timeScore = 0;
        startTime = SceneTime(Engine.Time);
        runningTimeAtEnd = 0f;
        var showingScore = false;

        while (true)
        {
            // Loop check.
            if (!isActive || !isRunning) break;
            var now = SceneTime(Engine.Time);
            runningTimeAtEnd = now - startTime;
            if (now > startTime + GracePeriod)
            {
                GameController.timeScore = TimeScoreAt(now, startTime);
                ShowScore();
                if (!showingScore)
                {
                    showingScore = true;
                    ScoreAndTitleUI.OnlyScore();
                }
            }

            if (!(Controller.PauseDown || Controller.Back))
            {
                yield return null;
                continue;
            }

            Engine.Time.TimeScale = 0f;
            Controller.Reset();
            isPaused = true;
            ShowPause(true);
            yield return null;

            // Pause check.
            while (true)
            {
                if (Controller.Submit || Controller.Skip || Controller.PauseDown)
                {
                    isPaused = false;
                    Engine.Time.TimeScale = 1f;
                    ShowPause(false);
                    yield return null;
                    break;
                }
                if (Controller.Back || !isActive || !isRunning)
                {
                    replays?.AbandonRun();
                    isPaused = false;
                    isRunning = false;
                    Engine.Time.TimeScale = 1f;
                    ShowPause(false);
                    if (isActive) GameController.instance?.SwapState(GameController.MainMenuWindow);
                    yield break;
                }
                yield return null;
            }
        }

        if (replays is not null && replays.IsPlaying)
        {
            replays.EndRun(Result());
            if (isDemo) EndDemo();
            else EndPlayback(replays);
        }
        else if (isDemo) EndDemo();
        else
        {
            replays?.EndRun(Result());
            GameOver();
        }
    }

    private void ShowPause(bool shown) => pauseScreen?.SetActive(shown);

    // A demo's run counts for nothing: its score is never offered, stored or reported. Ended by the
    // pilot's death (the screen still active) the music goes back to the title's, as after any death.
    private void EndDemo()
    {
        isRunning = false;
        isDemo = false;
        Engine.Time.TimeScale = 1f;
        if (!isActive) return;
        AudioEvent.Dead();
        GameController.instance?.SwapState(GameController.MainMenuWindow);
    }

    // The run's result as its replay records it; taken before the flags are cleared.
    private ReplayResult Result() => new(GameController.score, GameController.timeScore, GameController.killScore, runningTimeAtEnd, 0);

    private float runningTimeAtEnd;

    // A watched replay offers no score, sends no report and leaves for the window it was started from.
    private void EndPlayback(ReplayDirector replays)
    {
        isRunning = false;
        Engine.Time.TimeScale = 1f;
        if (!isActive) return;
        AudioEvent.Dead();
        GameController.instance?.SwapState(replays.ReturnWindow ?? GameController.MainMenuWindow);
    }

    private void GameOver()
    {
        isRunning = false;
        AudioEvent.Dead();
        var score = GameController.score;
        Engine.Log.Write("Score: " + score + " Time: " + GameController.timeScore + " Kills: " + GameController.killScore, this);
        var ship = ShipController.instance;
        Engine.Analytics.CustomEvent(GameOverEvent, new Dictionary<string, object>(9)
        {
            ["score"] = score,
            ["killer"] = ship?.killedBy ?? "none",
            ["sequence"] = ship?.killedIn ?? "nowhere",
            ["avoided"] = ship?.avoided ?? 0,
            ["kills"] = ship?.kills ?? 0,
            ["shield"] = ship?.shieldTime ?? 0f,
            ["boost"] = ship?.boostTime ?? 0f,
            ["shoot"] = ship?.shootTime ?? 0f,
            ["shotByBullet"] = ship?.shotDown ?? false,
        });
        GameController.instance?.SwapState(GameController.SubmitScoreWindow);
    }

    /// <summary>Points for the time past the grace period, rounded half to even in 32-bit floats.</summary>
    public static int TimeScoreAt(float now, float runStart)
    {
        var points = (now - (runStart + GracePeriod)) * PointsPerSecond;
        return (int)MathF.Round(points, MidpointRounding.ToEven);
    }

    private static float SceneTime(Voidbore.Runtime.Timing.GameTime time) => (float)time.TimeSinceLevelLoad;

    // The score changes nearly every frame: the label takes the digits without a new string each time.
    private void ShowScore()
    {
        var score = GameController.score;
        if (scoreText is null || score == shownScore) return;
        shownScore = score;
        scoreText.SetNumber(score);
    }

    internal static void ResetStatics()
    {
        isRunning = false;
        isPaused = false;
        isDemo = false;
        startTime = 0f;
        clock = null;
    }
}
