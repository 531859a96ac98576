namespace Voidbore.ScoreService.Runs;

/// <summary>A score post kept until a verified replay of the same name and score backs it.</summary>
internal sealed record RunClaim(string Name, int Score, string AddressHash, DateTime ClaimedUtc);
