namespace Voidbore.ScoreService.Tests.Support;

/// <summary>A storage that several servers in one test can share (one after another, or at once).</summary>
public interface IScoreBackend : IAsyncDisposable
{
    /// <summary>Fresh options pointing at this storage, with the rate limits off.</summary>
    ScoreServiceOptions Options();
}
