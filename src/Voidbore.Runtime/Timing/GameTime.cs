namespace Voidbore.Runtime.Timing;

/// <summary>
/// The game's clocks. Real time comes from the host; game time is real time times the time scale.
/// A frame's real duration is capped so that a stall does not fling objects across the tube.
/// </summary>
public sealed class GameTime
{
    public const double MaxFrameDuration = 0.1;

    private double timeScale = 1;
    private double sceneLoadTime;

    /// <summary>Game time since start-up (scaled), in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Game time since the active scene was loaded.</summary>
    public double TimeSinceLevelLoad => Time - sceneLoadTime;

    /// <summary>The last frame's game duration: real duration × time scale.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The last frame's real duration, capped at <see cref="MaxFrameDuration"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real time since start-up, uncapped.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => (float)timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Starts a frame that lasted <paramref name="realDuration"/> seconds of real time.</summary>
    internal void Advance(double realDuration)
    {
        if (double.IsNaN(realDuration) || realDuration < 0) realDuration = 0;
        RealtimeSinceStartup += realDuration;
        var capped = Math.Min(realDuration, MaxFrameDuration);
        UnscaledDeltaTime = (float)capped;
        var scaled = capped * timeScale;
        DeltaTime = (float)scaled;
        Time += scaled;
        FrameCount++;
    }

    internal void MarkSceneLoaded() => sceneLoadTime = Time;

    /// <summary>
    /// Recomputes this frame's game duration from its real duration and the current time scale, for what
    /// is left of the frame: a run that starts mid-frame right after a death (time scale 0) then moves in
    /// that frame exactly as one started from the menu (time scale 1).
    /// </summary>
    public void RescaleFrame() => DeltaTime = (float)(UnscaledDeltaTime * timeScale);

    /// <summary>Game time at which the active scene was loaded.</summary>
    public double SceneLoadTime => sceneLoadTime;

    /// <summary>
    /// Sets game time and the scene's load time to what they were when a recorded run began, so that a
    /// replay meets the same clock readings, to the last bit, as the run it was recorded from.
    /// </summary>
    public void RestoreGameClock(double time, double sceneLoadedAt)
    {
        if (!double.IsFinite(time) || !double.IsFinite(sceneLoadedAt)) return;
        Time = time;
        sceneLoadTime = sceneLoadedAt;
    }
}
