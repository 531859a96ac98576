using Voidbore.Game.Replays;
using Voidbore.Runtime;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Services;

namespace Voidbore.Game.Scores;

/// <summary>
/// Sends a counted run's replay to the score service beside its score, so that the service can fly the
/// run again and mark it verified. Like the score post it is fire and forget: a failure changes nothing.
/// </summary>
public static class ReplayUpload
{
    public const string RunsPath = "/runs";
    public const string ContentType = "application/octet-stream";

    /// <summary>Names the last run's replay and posts it; null when there is no run to send or nowhere to send it.</summary>
    public static HttpRequest? Post(Engine engine, Scene scene, string scoreUrl, string name, int score)
    {
        var director = scene.Services.TryGet<ReplayDirector>();
        if (director is null || director.IsPlaying || director.LastReplay is not { } replay) return null;
        // Only the run that was just scored: never an older one left from before an abandoned run.
        if (replay.Result.Score != score) return null;
        var url = ScoreAddress.Sibling(scoreUrl, RunsPath);
        if (url.Length == 0) return null;
        var safe = ScoreText.SafeName(name).Trim();
        if (replay.PlayerName != safe) director.NameLastRun(safe);
        byte[] bytes;
        try
        {
            bytes = replay.Write();
        }
        catch (ArgumentException)
        {
            // A name too long for the replay's header: the score still goes, the run stays unverified.
            return null;
        }
        return engine.Http.PostBytes(url, bytes, ContentType);
    }
}
