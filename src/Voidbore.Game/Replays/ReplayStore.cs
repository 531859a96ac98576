using System.Globalization;

namespace Voidbore.Game.Replays;

/// <summary>
/// The replay folder (<c>$XDG_DATA_HOME/voidbore/replays/</c>): one file per run, named by the time it
/// was flown, its mode and its score. After every save it keeps the <see cref="KeepRecent"/> newest
/// runs, every run that holds an entry of the local top list, and the best run of each daily date;
/// older ones are deleted. Files are written whole and then moved into place, so a crash leaves either
/// the old file or the new one. A file that cannot be read is skipped, never deleted for it.
/// </summary>
public sealed class ReplayStore
{
    public const int KeepRecent = 20;
    public const string Extension = ".vbreplay";

    private readonly Func<DateTime> utcNow;

    // What each file held when it was last read, by path, with its length and time written: a listing reads
    // again only a file that is new or changed since. The demo's start, the highscore window (once for each
    // entry) and every save list the folder, and a player of the daily run keeps a file for every day.
    private readonly Dictionary<string, (long Length, DateTime Written, ReplayFile? Replay)> known = new(StringComparer.Ordinal);
    private readonly HashSet<string> listed = new(StringComparer.Ordinal);

    public ReplayStore(string folder, Func<DateTime> utcNow, Func<IReadOnlyCollection<(string Name, int Score)>>? localBests = null)
    {
        Folder = folder;
        this.utcNow = utcNow;
        LocalBests = localBests ?? (() => []);
    }

    public string Folder { get; }

    /// <summary>The local top list's entries, whose replays are kept whatever their age.</summary>
    public Func<IReadOnlyCollection<(string Name, int Score)>> LocalBests { get; }

    /// <summary>Writes a new replay; returns its path, or null when the folder cannot be written (the game goes on without it).</summary>
    public string? Save(ReplayFile replay)
    {
        var stamp = utcNow().ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);
        var kind = replay.Mode == ReplayMode.Daily ? "daily" : "run";
        var path = Path.Combine(Folder, $"{stamp}-{kind}-{replay.Result.Score}{Extension}");
        return Write(path, replay) ? PruneKeeping(path) : null;
    }

    /// <summary>Rewrites a stored replay (after the player named the run); returns its path, or null on failure.</summary>
    public string? Replace(string path, ReplayFile replay) => Write(path, replay) ? PruneKeeping(path) : null;

    private string? PruneKeeping(string path)
    {
        Prune();
        return File.Exists(path) ? path : null;
    }

    private bool Write(string path, ReplayFile replay)
    {
        var temporary = path + ".partial";
        try
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(temporary, replay.Write());
            File.Move(temporary, path, overwrite: true);
            // Read afresh next time, even where the file system's clock is too coarse to tell the new file from the old.
            lock (known) known.Remove(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            try { File.Delete(temporary); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Every readable replay in the folder, newest first. A replay read once is handed out again by later listings, so callers leave it as it is.</summary>
    public List<StoredReplay> List()
    {
        var found = new List<StoredReplay>();
        string[] files;
        try
        {
            files = Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*" + Extension) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }
        lock (known)
        {
            listed.Clear();
            foreach (var file in files)
            {
                listed.Add(file);
                if (Read(file) is { } replay) found.Add(new StoredReplay(file, replay));
            }
            // Files gone since the last listing are forgotten.
            if (known.Count > listed.Count)
                foreach (var path in known.Keys.ToList())
                    if (!listed.Contains(path)) known.Remove(path);
        }
        // Names start with the time flown, so ordinal order is age order on every file system.
        found.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(b.Path), Path.GetFileName(a.Path)));
        return found;
    }

    /// <summary>
    /// Reads the folder once on a background thread, so that the first listing the game asks for (the demo's
    /// start, the first save, the highscore window) finds the files read. The game does not wait for it.
    /// </summary>
    public void ReadAhead() => ThreadPool.QueueUserWorkItem(static store => store.List(), this, preferLocal: false);

    /// <summary>A file's replay, read again only if its length or time written changed; null when it cannot be read.</summary>
    private ReplayFile? Read(string path)
    {
        long length;
        DateTime written;
        try
        {
            var info = new FileInfo(path);
            length = info.Length;
            written = info.LastWriteTimeUtc;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (known.TryGetValue(path, out var last) && last.Length == length && last.Written == written) return last.Replay;
        ReplayFile? replay = null;
        try
        {
            replay = ReplayFile.ReadFile(path);
        }
        catch (ReplayFormatException e) when (e.InnerException is IOException or UnauthorizedAccessException)
        {
            // Held open by another program, or not ours to read for now: not remembered, so the next listing tries again.
            return null;
        }
        catch (ReplayFormatException)
        {
            // A damaged or foreign file is left where it is for the player to look at.
        }
        known[path] = (length, written, replay);
        return replay;
    }

    /// <summary>The best stored replay (highest score, then newest), of a mode and, for daily runs, a date.</summary>
    public StoredReplay? Best(ReplayMode? mode = null, DateOnly? date = null)
    {
        StoredReplay? best = null;
        foreach (var stored in List())
        {
            if (mode is { } m && stored.Replay.Mode != m) continue;
            if (date is { } d && stored.Replay.Date != d) continue;
            if (best is null || stored.Replay.Result.Score > best.Replay.Result.Score) best = stored;
        }
        return best;
    }

    /// <summary>The stored replay of a local top-list entry, if one was kept.</summary>
    public StoredReplay? Find(string name, int score)
    {
        foreach (var stored in List())
            if (stored.Replay.Result.Score == score && string.Equals(stored.Replay.PlayerName.Trim(), name.Trim(), StringComparison.Ordinal))
                return stored;
        return null;
    }

    public void Prune()
    {
        var all = List();
        var bests = LocalBests();
        var keep = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < all.Count && i < KeepRecent; i++) keep.Add(all[i].Path);
        var bestOfDay = new Dictionary<DateOnly, StoredReplay>();
        foreach (var stored in all)
        {
            var replay = stored.Replay;
            foreach (var (name, score) in bests)
            {
                if (score == replay.Result.Score && replay.PlayerName.Length > 0 && string.Equals(name.Trim(), replay.PlayerName.Trim(), StringComparison.Ordinal))
                {
                    keep.Add(stored.Path);
                    break;
                }
            }
            if (replay.Mode != ReplayMode.Daily) continue;
            if (!bestOfDay.TryGetValue(replay.Date, out var current) || replay.Result.Score > current.Replay.Result.Score) bestOfDay[replay.Date] = stored;
        }
        foreach (var stored in bestOfDay.Values) keep.Add(stored.Path);
        foreach (var stored in all)
        {
            if (keep.Contains(stored.Path)) continue;
            try
            {
                File.Delete(stored.Path);
                File.Delete(GhostTrack.PathFor(stored.Path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
