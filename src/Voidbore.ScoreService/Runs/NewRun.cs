namespace Voidbore.ScoreService.Runs;

/// <summary>
/// A run as it is posted. A replay that could not be read arrives already refused (<see cref="Reason"/>
/// set), so that its poster can ask why; every other one waits for a worker.
/// </summary>
internal sealed record NewRun(byte[] Replay, string AddressHash, DateTime ReceivedUtc, string Name, int ClaimedScore, bool Daily, DateOnly? RunDate, string? Reason)
{
    /// <summary>What makes two posts one flight: everything of the replay but its name (empty when it could not be read).</summary>
    public string Fingerprint { get; init; } = "";
}
