using System.Net;

namespace Voidbore.ScoreService.Tests.Support;

public sealed record ScoreResponse(HttpStatusCode Status, string Body, string? ContentType, string? RetryAfter)
{
    public List<ScoreLine> Lines => GameScoreReader.Read(Body);
}
