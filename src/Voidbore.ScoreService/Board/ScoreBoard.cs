namespace Voidbore.ScoreService.Board;

/// <summary>
/// The top list held in memory. Writers change it under a lock; readers only take
/// <see cref="Text"/>, which is swapped whole when <see cref="Publish"/> runs after a commit.
/// </summary>
internal sealed class ScoreBoard
{
    private readonly int capacity;
    private readonly List<ScoreEntry> entries;
    private readonly object gate = new();
    private volatile byte[] text = [];
    private bool dirty;

    public ScoreBoard(int capacity)
    {
        this.capacity = capacity;
        entries = new List<ScoreEntry>(capacity + 1);
    }

    /// <summary>The published list as UTF-8 score text.</summary>
    public byte[] Text => text;

    public void Replace(IReadOnlyList<ScoreEntry> loaded)
    {
        lock (gate)
        {
            entries.Clear();
            entries.AddRange(loaded);
            entries.Sort(ScoreEntry.CompareRank);
            if (entries.Count > capacity)
                entries.RemoveRange(capacity, entries.Count - capacity);
            dirty = true;
        }
    }

    /// <summary>Takes a name's new best; true when the top list changed.</summary>
    public bool Offer(ScoreEntry entry)
    {
        lock (gate)
        {
            int existing = IndexOfName(entry.Name);
            if (existing >= 0)
            {
                if (ScoreEntry.CompareRank(entry, entries[existing]) >= 0)
                    return false;
                entries.RemoveAt(existing);
            }
            else if (entries.Count == capacity && ScoreEntry.CompareRank(entry, entries[capacity - 1]) >= 0)
            {
                return false;
            }

            int at = entries.BinarySearch(entry, RankComparer.Instance);
            entries.Insert(at < 0 ? ~at : at, entry);
            if (entries.Count > capacity)
                entries.RemoveAt(capacity);
            dirty = true;
            return true;
        }
    }

    /// <summary>Rebuilds the answered text if anything changed since the last publish.</summary>
    public void Publish()
    {
        lock (gate)
        {
            if (!dirty)
                return;
            text = ScoreText.Encode(entries);
            dirty = false;
        }
    }

    public int Count
    {
        get { lock (gate) return entries.Count; }
    }

    private int IndexOfName(string name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (string.Equals(entries[i].Name, name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    private sealed class RankComparer : IComparer<ScoreEntry>
    {
        public static readonly RankComparer Instance = new();

        public int Compare(ScoreEntry a, ScoreEntry b) => ScoreEntry.CompareRank(a, b);
    }
}
