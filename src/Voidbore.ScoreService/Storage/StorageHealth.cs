using System.Diagnostics;

namespace Voidbore.ScoreService.Storage;

/// <summary>
/// Whether the storage took its last write, a real commit or a probe: what readiness reports, so a
/// load balancer stops sending players to an instance that cannot store their scores.
/// </summary>
internal sealed class StorageHealth
{
    private long lastSuccessTicks = Stopwatch.GetTimestamp();
    private volatile bool healthy = true;
    private volatile string reason = "";

    public bool IsReady => healthy;

    /// <summary>Why the last write failed (one line), empty while ready.</summary>
    public string Reason => reason;

    public TimeSpan SinceLastSuccess => Stopwatch.GetElapsedTime(Interlocked.Read(ref lastSuccessTicks));

    public void Succeeded()
    {
        Interlocked.Exchange(ref lastSuccessTicks, Stopwatch.GetTimestamp());
        reason = "";
        healthy = true;
    }

    public void Failed(string why)
    {
        reason = why.ReplaceLineEndings(" ");
        healthy = false;
    }
}
