namespace Voidbore.Runtime.Tasks;

/// <summary>
/// Yielded from a task: resume in the first frame at which game time (scaled) has advanced by at least
/// <see cref="Seconds"/> since the wait began. Holds no per-wait state, so a routine may reuse one.
/// </summary>
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds) { Seconds = seconds; }
    public double Seconds { get; set; }
}
