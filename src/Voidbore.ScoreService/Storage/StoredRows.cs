using Voidbore.ScoreService.Http;

namespace Voidbore.ScoreService.Storage;

/// <summary>
/// Rows are checked as they are read: a row written around the service (straight into the database,
/// or by an older version) is never served if a submission with its name would have been refused.
/// </summary>
internal static class StoredRows
{
    public static bool IsServable(string name) => SubmissionRules.CheckName(name, out _) is null;

    /// <summary>A score column holds a 32-bit integer, or the database is damaged.</summary>
    public static int Score(object value, string name)
    {
        if (value is long number && number is >= int.MinValue and <= int.MaxValue)
            return (int)number;
        if (value is int small)
            return small;
        throw new ScoreStoreException($"The stored entry \"{Printable(name)}\" has a score that is not a 32-bit integer ({Printable(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "NULL")}).");
    }

    /// <summary>The name with control characters shown as escapes, so that printing it cannot forge lines.</summary>
    public static string Printable(string text)
    {
        var printable = new System.Text.StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            var category = System.Text.Rune.GetUnicodeCategory(rune);
            if (category is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator)
                printable.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\u{rune.Value:X4}");
            else
                printable.Append(rune.ToString());
        }
        return printable.ToString();
    }
}
