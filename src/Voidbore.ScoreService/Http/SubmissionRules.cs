using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Voidbore.ScoreProtocol;

namespace Voidbore.ScoreService.Http;

/// <summary>
/// What a submission must look like to be stored. Every rule protects the score text that every
/// client reads back: one bad name would break a line, or the whole list, for all players.
/// </summary>
internal static class SubmissionRules
{
    public const int MaxNameLength = 24;

    /// <summary>Null when the form is acceptable; otherwise a one-line reason.</summary>
    public static string? Check(IFormCollection form, out string name, out int score)
    {
        name = "";
        score = 0;
        string? error = Single(form, ScoreWire.NameField, out string rawName);
        if (error is not null)
            return error;
        error = Single(form, ScoreWire.ScoreField, out string rawScore);
        if (error is not null)
            return error;
        return CheckName(rawName, out name) ?? CheckScore(rawScore, out score);
    }

    /// <summary>
    /// Checks the name as sent, in its composed form (NFC), so that one name typed two ways is one
    /// player; the stored name is the composed, trimmed one.
    /// </summary>
    public static string? CheckName(string raw, out string name)
    {
        name = "";
        for (int i = 0; i < raw.Length;)
        {
            if (Rune.DecodeFromUtf16(raw.AsSpan(i), out Rune rune, out int used) != System.Buffers.OperationStatus.Done)
                return "name is not valid Unicode text";
            if (rune.Value == '\n')
                return "name contains a line feed";
            if (rune.Value == '\r')
                return "name contains a carriage return";
            var category = Rune.GetUnicodeCategory(rune);
            if (category == UnicodeCategory.Control)
                return "name contains a control character";
            if (category == UnicodeCategory.Format)
                return "name contains an invisible format character";
            // Many readers split lines at U+2028 and U+2029 as they do at a line feed.
            if (category is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return "name contains a line or paragraph separator";
            i += used;
        }

        name = raw.Normalize(NormalizationForm.FormC).Trim();
        if (name.Length == 0)
            return "name is empty";

        int length = 0;
        bool visible = false;
        foreach (Rune rune in name.EnumerateRunes())
        {
            length++;
            visible |= IsVisible(rune);
        }
        if (length > MaxNameLength)
            return $"name is longer than {MaxNameLength} characters";
        if (!visible)
            return "name has no visible character";

        if (name.Contains(ScoreWire.Separator, StringComparison.Ordinal))
            return $"name contains the separator \"{ScoreWire.Separator}\"";
        // "bob__%%" followed by the separator reads back as the separator one character early,
        // which drops the whole line on every client.
        if (ScoreName.RunsIntoSeparator(name))
            return $"name ends in a way that runs into the separator \"{ScoreWire.Separator}\"";
        return null;
    }

    /// <summary>Plain ASCII decimal digits, 0 to 2147483647; leading zeros are allowed.</summary>
    public static string? CheckScore(string raw, out int score)
    {
        score = 0;
        if (raw.Length == 0)
            return "score is empty";
        long value = 0;
        foreach (char c in raw)
        {
            if (c is < '0' or > '9')
                return "score must be plain decimal digits";
            value = value * 10 + (c - '0');
            if (value > int.MaxValue)
                return $"score is larger than {int.MaxValue}";
        }
        score = (int)value;
        return null;
    }

    /// <summary>
    /// Blanks, marks that only sit on another character, and the letters and symbols that fonts draw
    /// empty (Hangul fillers, the blank Braille pattern) leave a name that no one can see.
    /// </summary>
    private static bool IsVisible(Rune rune)
    {
        if (Rune.IsWhiteSpace(rune))
            return false;
        switch (Rune.GetUnicodeCategory(rune))
        {
            case UnicodeCategory.NonSpacingMark:
            case UnicodeCategory.EnclosingMark:
            case UnicodeCategory.SpaceSeparator:
            case UnicodeCategory.Format:
            case UnicodeCategory.Control:
                return false;
        }
        return rune.Value is not (0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800);
    }

    private static string? Single(IFormCollection form, string field, out string value)
    {
        value = "";
        if (!form.TryGetValue(field, out var values) || values.Count == 0)
            return $"missing field: {field}";
        if (values.Count > 1)
            return $"field {field} is given more than once";
        value = values[0] ?? "";
        return null;
    }
}
