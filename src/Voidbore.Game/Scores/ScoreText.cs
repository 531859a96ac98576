using System.Globalization;
using System.Text;

namespace Voidbore.Game.Scores;

/// <summary>
/// The score text that the local list and the score service share: one line per entry, written as
/// name, <see cref="Separator"/>, score and a line feed. Reading is lenient: a line that does not fit is skipped.
/// </summary>
public static class ScoreText
{
    public const string Separator = "__%%__";

    /// <summary>Offered in place of a name that has nothing left once the characters the text cannot hold are gone.</summary>
    public const string FallbackName = "Rookie";

    private const NumberStyles ScoreStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    /// <summary>Appends every usable line of <paramref name="text"/> to <paramref name="into"/>, in line order.</summary>
    public static void Read(string text, List<Highscore.Entry> into)
    {
        foreach (var line in text.Split('\n'))
        {
            var pieces = line.Split(Separator, StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length != 2) continue;
            if (!int.TryParse(pieces[1], ScoreStyle, CultureInfo.InvariantCulture, out var score)) continue;
            into.Add(new Highscore.Entry(pieces[0].Trim(), score));
        }
    }

    public static void AppendLine(StringBuilder buffer, Highscore.Entry entry) =>
        buffer.Append(entry.name).Append(Separator).Append(entry.score.ToString(CultureInfo.InvariantCulture)).Append('\n');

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
        foreach (var c in name) hasControl |= char.IsControl(c);
        if (!hasControl) return name;
        var kept = new StringBuilder(name.Length);
        foreach (var c in name)
            if (!char.IsControl(c)) kept.Append(c);
        return kept.ToString();
    }

    private static string WithoutSeparatorRuns(string name)
    {
        while (true)
        {
            var at = string.Concat(name, Separator).IndexOf(Separator, StringComparison.Ordinal);
            if (at == name.Length) return name;
            name = name.Remove(at, Math.Min(Separator.Length, name.Length - at));
        }
    }
}
