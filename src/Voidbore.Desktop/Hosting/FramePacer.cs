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
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double deadline = double.NaN;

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
        var now = clock.Elapsed.TotalSeconds;
        if (double.IsNaN(deadline) || now - deadline > period) deadline = now;
        deadline += period;
        var milliseconds = (int)((deadline - now) * 1000.0);
        if (milliseconds > 0) Thread.Sleep(milliseconds);
    }
}
