using System.Numerics;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Runtime.Mathematics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Replays;

/// <summary>
/// The ghost of the day's best run: its ship alone, translucent, flying where that run flew at the
/// same moment of a practice daily run. It also writes down where the ship flies in a daily run, for
/// that run's own ghost later. It only reads the run and moves its picture: the run never sees it.
/// </summary>
public sealed class GhostFlyer : Component
{
    public Entity? hull;

    private ReplayDirector? director;

    protected override void Awake() => director = Scene.Services.TryGet<ReplayDirector>();

    protected override void Update()
    {
        if (director is null)
        {
            Show(false);
            return;
        }
        var running = Scene.Services.TryGet<RunSessions>()?.Current.isRunning == true;
        var steps = director.RecordedSteps;
        if (running && director.RecordingTrack && steps % GhostTrack.StepsPerSample == 0 && Scene.Services.TryGet<ShipController>() is { } ship)
            director.AddTrackSample(ship.position);

        var track = director.Ghost;
        var sample = steps / GhostTrack.StepsPerSample;
        var show = running && track is not null && (sample + 1) * 3 < track.Length;
        Show(show);
        if (!show) return;
        // Between two samples, where the run was in between.
        var within = steps % GhostTrack.StepsPerSample / (float)GhostTrack.StepsPerSample;
        var at = sample * 3;
        var clock = track![at] + (track[at + 3] - track[at]) * within;
        var radius = track[at + 1] + (track[at + 4] - track[at + 1]) * within;
        var depth = track[at + 2] + (track[at + 5] - track[at + 2]) * within;
        var theta = PointInTube.ClockAngle(clock);
        Entity.LocalPosition = new Vector3(DetMath.Cos(theta) * radius, DetMath.Sin(theta) * radius, depth);
        Entity.LocalRotation = PointInTube.UprightRotation(theta);
    }

    // The hull is set up after this component wakes, so its own state is the one to follow.
    private void Show(bool show)
    {
        if (hull is not null && hull.ActiveSelf != show) hull.SetActive(show);
    }
}
