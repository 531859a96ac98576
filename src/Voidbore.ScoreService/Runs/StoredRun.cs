namespace Voidbore.ScoreService.Runs;

/// <summary>A posted run as the store knows it. Name, mode, date and score are known once the replay has been read.</summary>
internal sealed record StoredRun(
    string Id,
    RunState State,
    string Name,
    int ClaimedScore,
    int? Score,
    string? Reason,
    bool Daily,
    DateOnly? RunDate,
    DateTime ReceivedUtc,
    DateTime? FinishedUtc);
