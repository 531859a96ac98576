namespace Voidbore.ScoreService.Runs;

/// <summary>One verified run on a board.</summary>
internal readonly record struct BoardRow(string RunId, string Name, int Score, DateOnly RunDate, DateTime VerifiedUtc, bool Daily);
