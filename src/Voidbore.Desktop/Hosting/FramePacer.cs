using System.Diagnostics;

namespace Voidbore.Desktop.Hosting;

/// <summary>
/// Holds the drawn frame to the player's frame cap by sleeping until each frame's deadline. Raylib's
/// own cap spins the last part of every wait, which under a cap of 60 keeps the game thread busy for
/// close to a millisecond a frame doing nothing. Deadlines follow each other a period apart, so a
/// sleep that wakes a little early or late evens out over the next frames; a frame that falls behind
/// by more than a period starts a fresh count instead of rushing to catch up.
/// </summary>
public sealed class FramePacer
{
    private readonly Func<double> seconds;
    private readonly Action<int> sleep;
    private double deadline = double.NaN;

    public FramePacer() : this(Stopwatch.StartNew(), Thread.Sleep) { }

    private FramePacer(Stopwatch clock, Action<int> sleep) : this(() => clock.Elapsed.TotalSeconds, sleep) { }

    /// <summary>With its own clock (seconds) and sleep (milliseconds), for a test to drive.</summary>
    internal FramePacer(Func<double> seconds, Action<int> sleep)
    {
        this.seconds = seconds;
        this.sleep = sleep;
    }

    /// <summary>Frames a second to hold to; 0 or less draws as fast as the frame allows.</summary>
    public int TargetFps { get; set; }

    /// <summary>After a frame is shown: waits for the next frame's turn.</summary>
    public void Wait()
    {
        if (TargetFps <= 0)
        {
            deadline = double.NaN;
            return;
        }
        var period = 1.0 / TargetFps;
        var now = seconds();
        if (double.IsNaN(deadline)) deadline = now;
        // The next frame's turn comes a period after this one's; a frame late by less than a period
        // starts the next at once, one late by more gives up the lost turns.
        deadline += period;
        if (deadline < now - period) deadline = now;
        var milliseconds = (int)Math.Round((deadline - now) * 1000.0);
        if (milliseconds > 0) sleep(milliseconds);
    }
}
