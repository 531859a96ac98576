using System.Text;
using Voidbore.ScoreProtocol;

namespace Voidbore.ScoreService.Board;

/// <summary>The list as the game reads it: one "name__%%__score" line per entry, each ended by a line feed.</summary>
internal static class ScoreText
{
    public static byte[] Encode(IReadOnlyList<ScoreEntry> entries)
    {
        var text = new StringBuilder(entries.Count * 24);
        for (int i = 0; i < entries.Count; i++)
            ScoreLine.Append(text, entries[i].Name, entries[i].Score);
        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
