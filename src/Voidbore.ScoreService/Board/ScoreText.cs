using System.Text;

namespace Voidbore.ScoreService.Board;

/// <summary>The list as the game reads it: one "name__%%__score" line per entry, each ended by a line feed.</summary>
internal static class ScoreText
{
    public const string Separator = "__%%__";

    public static byte[] Encode(IReadOnlyList<ScoreEntry> entries)
    {
        var text = new StringBuilder(entries.Count * 24);
        for (int i = 0; i < entries.Count; i++)
            text.Append(entries[i].Name).Append(Separator).Append(entries[i].Score).Append('\n');
        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
