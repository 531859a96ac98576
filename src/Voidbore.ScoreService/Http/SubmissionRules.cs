using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Voidbore.ScoreService.Board;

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
        string? error = Single(form, "name", out string rawName);
        if (error is not null)
            return error;
        error = Single(form, "score", out string rawScore);
        if (error is not null)
            return error;
        return CheckName(rawName, out name) ?? CheckScore(rawScore, out score);
    }

    /// <summary>Checks the name as sent; the stored name is the trimmed one.</summary>
    public static string? CheckName(string raw, out string name)
    {
        name = raw.Trim();
        if (name.Length == 0)
            return "name is empty";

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
            i += used;
        }

        int length = 0;
        foreach (Rune _ in name.EnumerateRunes())
            length++;
        if (length > MaxNameLength)
            return $"name is longer than {MaxNameLength} characters";

        if (name.Contains(ScoreText.Separator, StringComparison.Ordinal))
            return $"name contains the separator \"{ScoreText.Separator}\"";
        // "bob__%%" followed by the separator reads back as the separator one character early,
        // which drops the whole line on every client.
        if ((name + ScoreText.Separator).IndexOf(ScoreText.Separator, StringComparison.Ordinal) != name.Length)
            return $"name ends in a way that runs into the separator \"{ScoreText.Separator}\"";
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
