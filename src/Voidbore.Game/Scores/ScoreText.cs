using System.Text;
using Voidbore.ScoreProtocol;

namespace Voidbore.Game.Scores;

/// <summary>
/// The score text that the local list and the score service share: one line per entry, written as
/// name, <see cref="Separator"/>, score and a line feed. Reading is lenient: a line that does not fit is skipped.
/// </summary>
public static class ScoreText
{
    public const string Separator = ScoreWire.Separator;

    /// <summary>Offered in place of a name that has nothing left once the characters the text cannot hold are gone.</summary>
    public const string FallbackName = "Rookie";

    /// <summary>Appends every usable line of <paramref name="text"/> to <paramref name="into"/>, in line order.</summary>
    public static void Read(string text, List<Highscore.Entry> into)
    {
        foreach (var line in text.Split('\n'))
        {
            if (ScoreLine.TryParse(line, out var name, out var score))
                into.Add(new Highscore.Entry(name, score));
        }
    }

    public static void AppendLine(StringBuilder buffer, Highscore.Entry entry) => ScoreLine.Append(buffer, entry.name, entry.score);

    /// <summary>
    /// The name as it can be stored and read back: trimmed, without control characters (a line feed would
    /// split its line) and without anything that would read as the separator, even together with the
    /// separator written after it. A name left empty would also lose its line, so it becomes <see cref="FallbackName"/>.
    /// </summary>
    public static string SafeName(string name)
    {
        while (true)
        {
            var cleaned = WithoutSeparatorRuns(WithoutControlCharacters(name.Trim())).Trim();
            if (cleaned.Length == name.Length) break;
            name = cleaned;
        }
        return name.Length == 0 ? FallbackName : name;
    }

    private static string WithoutControlCharacters(string name)
    {
        var hasControl = false;
        foreach (var c in name) hasControl |= ScoreName.IsControl(c);
        if (!hasControl) return name;
        var kept = new StringBuilder(name.Length);
        foreach (var c in name)
            if (!ScoreName.IsControl(c)) kept.Append(c);
        return kept.ToString();
    }

    private static string WithoutSeparatorRuns(string name)
    {
        while (true)
        {
            var at = ScoreName.SeparatorRunAt(name);
            if (at == name.Length) return name;
            name = name.Remove(at, Math.Min(Separator.Length, name.Length - at));
        }
    }
}
