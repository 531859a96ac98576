using Voidbore.Game.Shell;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Replays;

/// <summary>
/// The run screen's word on what kind of run this is: for a watched replay, a progress bar with the
/// speed, the pause and the keys; for a daily run, its day and whether this attempt counts or is practice.
/// Texts change only when what they say changes.
/// </summary>
public sealed class RunBanner : Component
{
    public Entity? replayGroup;
    public Image? progress;
    public Text? replayLabel;
    public Text? dailyLabel;
    public bool touch;

    private ReplayDirector? director;
    private bool shownPlaying;
    private bool shownDaily;

    protected override void Awake()
    {
        director = Scene.Services.TryGet<ReplayDirector>();
        if (director is not null) director.Controls.Changed += ShowControls;
    }

    protected override void OnDestroy()
    {
        if (director is not null) director.Controls.Changed -= ShowControls;
    }

    protected override void Update()
    {
        if (director is null) return;
        var running = Scene.Services.TryGet<RunSessions>()?.Current.isRunning == true;
        var playing = director.IsPlaying && running;
        if (playing != shownPlaying)
        {
            shownPlaying = playing;
            replayGroup?.SetActive(playing);
            if (playing) ShowControls();
        }
        if (playing && progress is not null && director.Playing is { } player) progress.FillAmount = player.Progress;

        var daily = running && director.Mode == ReplayMode.Daily;
        if (daily != shownDaily)
        {
            shownDaily = daily;
            if (dailyLabel is not null)
            {
                dailyLabel.Entity.SetActive(daily);
                if (daily) dailyLabel.Value = "DAILY RUN  " + ReplayActions.DayText(director.RunDate) + "  "
                    + (director.IsPlaying ? "REPLAY" : director.Counts ? "THIS ATTEMPT COUNTS" : "PRACTICE: TODAY'S ATTEMPT IS FLOWN");
            }
        }
    }

    private void ShowControls()
    {
        if (replayLabel is null || director is null) return;
        var controls = director.Controls;
        var state = controls.Paused ? "PAUSED" : controls.Rate + "×";
        replayLabel.Value = touch
            ? "REPLAY  " + state
            : "REPLAY  " + state + "     P PAUSE     1  2  4 SPEED     ESC LEAVE";
    }
}
