namespace Voidbore.ScoreService.Runs;

public enum SeedListMode
{
    /// <summary>Every accepted score post goes on the list.</summary>
    Open,

    /// <summary>A score post is kept as a claim and goes on the list once a verified replay of the same name and score backs it.</summary>
    Verified,
}
