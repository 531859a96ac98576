using Voidbore.Game.World;
using Voidbore.Runtime.Timing;

namespace Voidbore.Game.Shell;

/// <summary>
/// Everything one run writes: its flags and start time, its score counters, what destroyed the ship
/// and how the modules were used. Every run (a demo too) gets a session of its own, so nothing of
/// one run can reach the next, the analytics file, the local list or a window.
/// </summary>
public sealed class RunSession
{
    private readonly GameTime clock;

    public RunSession(GameTime clock, bool isDemo = false)
    {
        this.clock = clock;
        this.isDemo = isDemo;
    }

    public bool isRunning;
    public bool isPaused;

    /// <summary>The run is the main menu's demo: it ends on the main menu, with no score window, record or report.</summary>
    public readonly bool isDemo;

    /// <summary>Game time since the scene loaded at the run's start.</summary>
    public float startTime;

    public int timeScore;
    public int killScore;

    /// <summary>The damage record of the hazard that destroyed the ship; read even after the hazard has gone.</summary>
    public DamageOnImpact? killedBy;

    public string killer = "none";
    public string killedIn = "nowhere";
    public bool shotDown;
    public int avoided;
    public int kills;
    public float boostTime;
    public float shieldTime;
    public float shootTime;

    public int score => unchecked(timeScore + killScore);

    /// <summary>Seconds of game time into the run; 0 when it is not on.</summary>
    public float runningTime => isRunning ? (float)clock.TimeSinceLevelLoad - startTime : 0f;
}
