using System.Net;

namespace Voidbore.ScoreService.Tests.Support;

public sealed record ScoreResponse(HttpStatusCode Status, string Body, string? ContentType, string? RetryAfter)
{
    public List<ScoreLine> Lines => GameScoreReader.Read(Body);

    /// <summary>Response headers by name (case-insensitive), values joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();
}
