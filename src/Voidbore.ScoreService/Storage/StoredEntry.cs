namespace Voidbore.ScoreService.Storage;

internal readonly record struct StoredEntry(string Name, int Score, long Seq, DateTime AchievedAtUtc);
