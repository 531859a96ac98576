namespace Voidbore.ScoreService;

/// <summary>A token bucket per client address: <see cref="Burst"/> requests at once, refilled at <see cref="PerMinute"/>.</summary>
public sealed class RateLimitSetting
{
    /// <summary>Bucket size; 0 turns the limit off.</summary>
    public int Burst { get; set; }

    public int PerMinute { get; set; }

    public bool Enabled => Burst > 0 && PerMinute > 0;
}
