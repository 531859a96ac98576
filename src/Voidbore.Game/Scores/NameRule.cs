using System.Globalization;
using System.Text;

namespace Voidbore.Game.Scores;

/// <summary>
/// The names the score service takes, checked in the game so the field never offers one the board
/// would refuse: after trimming at least one visible character, at most 24 characters (counted as
/// Unicode scalars, after NFC), no control, format, line or paragraph separator characters, and
/// nothing that could run into the score text's separator.
/// </summary>
public static class NameRule
{
    public const int MaxLength = 24;
    public const string Separator = "__%%__";

    /// <summary>Whether a typed character may go into the field at all.</summary>
    public static bool AcceptsCharacter(char c)
    {
        if (char.IsSurrogate(c)) return true;
        return Allowed(CharUnicodeInfo.GetUnicodeCategory(c));
    }

    public static bool IsAcceptable(string? raw)
    {
        if (raw is null) return false;
        // What trimming would hide (a paragraph separator at the end) still counts against the name.
        for (var i = 0; i < raw.Length; i++)
            if (!char.IsSurrogate(raw[i]) && !AcceptsCharacter(raw[i])) return false;
        string name;
        try
        {
            name = raw.Trim().Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return false; // not valid UTF-16
        }
        if (name.Length == 0) return false;
        var length = 0;
        var visible = false;
        for (var i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done) return false;
            var category = Rune.GetUnicodeCategory(rune);
            if (!Allowed(category)) return false;
            if (!Rune.IsWhiteSpace(rune) && category is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)) visible = true;
            length++;
            i += used;
        }
        if (!visible || length > MaxLength) return false;
        if (name.Contains(Separator, StringComparison.Ordinal)) return false;
        return (name + Separator).IndexOf(Separator, StringComparison.Ordinal) == name.Length;
    }

    private static bool Allowed(UnicodeCategory category) => category is not (UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned);
}
