using Voidbore.Runtime.Timing;

namespace Voidbore.Game.Shell;

/// <summary>
/// The scene's record of runs: the one being flown (or the idle one between runs) and the last run
/// that counts, which the score windows show. A demo never becomes the last counted run.
/// </summary>
public sealed class RunSessions
{
    private readonly GameTime clock;

    public RunSessions(GameTime clock)
    {
        this.clock = clock;
        Current = new RunSession(clock);
    }

    /// <summary>The run being flown; between runs, a session that is not running.</summary>
    public RunSession Current { get; private set; }

    /// <summary>The latest run that was not a demo, or null before the first.</summary>
    public RunSession? LastCounted { get; private set; }

    /// <summary>Set by the main menu's demo just before it enters the run screen: the next run is a demo.</summary>
    public bool nextIsDemo;

    /// <summary>Starts a fresh session (a demo if one was asked for); the previous one is left as it ended.</summary>
    public RunSession Begin()
    {
        var demo = nextIsDemo;
        nextIsDemo = false;
        Current = new RunSession(clock, demo);
        if (!demo) LastCounted = Current;
        return Current;
    }
}
