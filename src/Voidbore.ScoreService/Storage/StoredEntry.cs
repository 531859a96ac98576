namespace Voidbore.ScoreService.Storage;

/// <summary>A stored entry as moderation sees it; <see cref="SourceHash"/> is the address hash of the submission that set it, when the audit still holds it.</summary>
internal readonly record struct StoredEntry(string Name, int Score, long Seq, DateTime AchievedAtUtc, string? SourceHash = null);
