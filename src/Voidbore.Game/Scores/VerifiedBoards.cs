using System.Collections;
using Voidbore.Runtime;

namespace Voidbore.Game.Scores;

/// <summary>
/// What the score service has verified: each pilot's best verified run, and today's daily board. The
/// highscore window marks the entries found here and shows the daily board on its own tab. A failed or
/// missing answer leaves the lists as they were (empty at first): nothing is marked, the daily tab is empty.
/// </summary>
public sealed class VerifiedBoards
{
    public const string VerifiedPath = "/boards/verified";
    public const string DailyPath = "/boards/daily";

    private readonly Engine engine;
    private readonly string verifiedUrl;
    private readonly string dailyUrl;
    private readonly List<Highscore.Entry> verified = new();
    private readonly List<Highscore.Entry> daily = new();
    private readonly HashSet<(string Name, int Score)> verifiedRuns = new();

    public VerifiedBoards(Engine engine, string scoreUrl)
    {
        this.engine = engine;
        verifiedUrl = ScoreAddress.Sibling(scoreUrl, VerifiedPath);
        dailyUrl = ScoreAddress.Sibling(scoreUrl, DailyPath);
    }

    /// <summary>Answers parsed since this object was made; a window rebuilds when it moves.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<Highscore.Entry> Verified => verified;

    public IReadOnlyList<Highscore.Entry> Daily => daily;

    /// <summary>True when a verified run backs exactly this name and score.</summary>
    public bool IsVerified(Highscore.Entry entry) => verifiedRuns.Contains((entry.name, entry.score));

    public IEnumerator Refresh()
    {
        if (verifiedUrl.Length == 0) yield break;
        var all = engine.Http.Get(verifiedUrl);
        var today = engine.Http.Get(dailyUrl);
        yield return all;
        yield return today;
        if (Take(all, verified))
        {
            verifiedRuns.Clear();
            foreach (var entry in verified) verifiedRuns.Add((entry.name, entry.score));
        }
        Take(today, daily);
        Version++;
    }

    private static bool Take(Voidbore.Runtime.Services.HttpRequest request, List<Highscore.Entry> into)
    {
        if (!request.IsDone || request.Error is not null) return false;
        var parsed = new List<Highscore.Entry>();
        ScoreText.Read(request.Text, parsed);
        if (parsed.Count == 0 && !string.IsNullOrWhiteSpace(request.Text)) return false;
        into.Clear();
        into.AddRange(parsed);
        return true;
    }
}
