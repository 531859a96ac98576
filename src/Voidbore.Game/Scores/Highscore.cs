using System.Collections;
using System.Globalization;
using System.Text;
using Voidbore.Runtime;
using Voidbore.Runtime.Services;
using Voidbore.ScoreProtocol;

namespace Voidbore.Game.Scores;

/// <summary>
/// The score board: the global list from the score service and this device's local list from the
/// settings store, handed out merged by the enumerators. A plain object: its two tasks run on
/// whichever component the caller starts them on, and stop with it.
/// </summary>
public sealed partial class Highscore
{
    public const string SettingsKey = "score";

    private readonly Engine engine;
    private readonly List<Entry> global = new();
    private readonly List<Entry> local = new();
    private readonly HashSet<string> namesInList = new(StringComparer.Ordinal);
    private readonly string url;
    private int globalIndex;
    private int localIndex;

    public Highscore(Engine engine, string url)
    {
        this.engine = engine;
        this.url = url;
        var stored = engine.Settings.GetString(SettingsKey);
        if (stored.Length == 0) return;
        ScoreText.Read(stored, local);
    }

    /// <summary>Responses parsed into the global list since this board was made.</summary>
    public int CurrentVersion { get; private set; }

    /// <summary>Real time at which the last refresh or submission started; 0 before the first.</summary>
    public float LastRequest { get; private set; }

    public string Url => url;
    public IReadOnlyList<Entry> Global => global;
    public IReadOnlyList<Entry> Local => local;

    public bool HasGlobal() => global.Count > 0;

    /// <summary>The place a new <paramref name="score"/> would take in the local list: after every entry at least as good.</summary>
    public int LocalRankOf(int score)
    {
        var rank = 1;
        foreach (var entry in local)
            if (entry.score >= score) rank++;
        return rank;
    }

    /// <summary>The best score known under <paramref name="name"/> (as it would be stored), locally or globally; null for none.</summary>
    public int? BestOf(string name)
    {
        name = ScoreText.SafeName(name);
        int? best = null;
        foreach (var entry in local)
            if (entry.name == name && (best is null || entry.score > best)) best = entry.score;
        foreach (var entry in global)
            if (entry.name == name && (best is null || entry.score > best)) best = entry.score;
        return best;
    }

    public IEnumerator Refresh()
    {
        LastRequest = (float)engine.Time.RealtimeSinceStartup;
        var request = engine.Http.Get(url);
        yield return request;
        Process(request);
    }

    /// <summary>Posts the score and stores the local list at once; only the wait for the answer is left to later frames.</summary>
    public IEnumerator SubmitScore(string name, int score)
    {
        LastRequest = (float)engine.Time.RealtimeSinceStartup;
        name = ScoreText.SafeName(name);
        var request = engine.Http.PostForm(url, new[]
        {
            new KeyValuePair<string, string>(ScoreWire.NameField, name),
            new KeyValuePair<string, string>(ScoreWire.ScoreField, score.ToString(CultureInfo.InvariantCulture)),
        });

        var entry = new Entry(name, score);
        var buffer = new StringBuilder();
        var inserted = false;
        for (var i = 0; i < local.Count; i++)
        {
            if (!inserted && local[i].score < score)
            {
                local.Insert(i, entry);
                inserted = true;
            }
            ScoreText.AppendLine(buffer, local[i]);
        }
        if (!inserted)
        {
            local.Add(entry);
            ScoreText.AppendLine(buffer, entry);
        }
        engine.Settings.SetString(SettingsKey, buffer.ToString());
        engine.Settings.Save();

        yield return request;
        Process(request);
    }

    private void Process(HttpRequest request)
    {
        if (!request.IsDone || request.Error is not null) return;
        var parsed = new List<Entry>();
        ScoreText.Read(request.Text, parsed);
        // A body with text but not one score line is not a list (a proxy's page, a broken server):
        // it must not wipe the list we have. An empty body is the service's empty list.
        if (parsed.Count == 0 && !string.IsNullOrWhiteSpace(request.Text)) return;
        global.Clear();
        global.AddRange(parsed);
        CurrentVersion++;
    }

    public void ResetEnumerator()
    {
        globalIndex = 0;
        localIndex = 0;
        namesInList.Clear();
    }

    public Entry NextGlobal() => Next(global, ref globalIndex);

    public Entry NextLocal() => Next(local, ref localIndex);

    public Entry NextCombined()
    {
        while (true)
        {
            if (globalIndex >= global.Count) return NextLocal();
            if (localIndex >= local.Count) return NextGlobal();
            var fromGlobal = global[globalIndex].score > local[localIndex].score;
            var candidate = fromGlobal ? global[globalIndex] : local[localIndex];
            if (fromGlobal) globalIndex++;
            else localIndex++;
            if (namesInList.Add(candidate.name)) return candidate;
        }
    }

    private Entry Next(List<Entry> list, ref int index)
    {
        while (index < list.Count)
        {
            var entry = list[index++];
            if (namesInList.Add(entry.name)) return entry;
        }
        return Entry.Empty;
    }
}
