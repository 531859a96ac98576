namespace Voidbore.ScoreService.Board;

/// <summary>A name's best score; <see cref="Seq"/> orders who reached a score first.</summary>
internal readonly record struct ScoreEntry(string Name, int Score, long Seq)
{
    /// <summary>Best first: higher score, then earlier achiever, then name (ordinal).</summary>
    public static int CompareRank(ScoreEntry a, ScoreEntry b)
    {
        if (a.Score != b.Score)
            return a.Score > b.Score ? -1 : 1;
        if (a.Seq != b.Seq)
            return a.Seq < b.Seq ? -1 : 1;
        return string.CompareOrdinal(a.Name, b.Name);
    }
}
