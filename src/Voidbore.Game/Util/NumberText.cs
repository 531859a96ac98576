using System.Globalization;

namespace Voidbore.Game.Util;

/// <summary>
/// The lenient number reading of the content files: a decimal with an optional sign, digits, an
/// optional fraction after '.' and an optional exponent. Anything else (words, "NaN", "Infinity",
/// commas, values too large for a float) is no number.
/// </summary>
public static class NumberText
{
    public static bool TryParseDecimal(ReadOnlySpan<char> text, out float value, bool allowSurroundingWhiteSpace = false)
    {
        value = 0;
        if (allowSurroundingWhiteSpace) text = text.Trim();
        if (!IsDecimal(text)) return false;
        if (!float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out var parsed)) return false;
        if (!float.IsFinite(parsed)) return false;
        value = parsed;
        return true;
    }

    /// <summary>Only plain digits, 0 to 255: no sign, no spaces, no fraction.</summary>
    public static bool TryParseByte(ReadOnlySpan<char> text, out byte value)
    {
        value = 0;
        if (text.Length == 0) return false;
        var total = 0;
        foreach (var c in text)
        {
            if (c < '0' || c > '9') return false;
            total = total * 10 + (c - '0');
            if (total > 255) return false;
        }
        value = (byte)total;
        return true;
    }

    private static bool IsDecimal(ReadOnlySpan<char> text)
    {
        var i = 0;
        if (i < text.Length && (text[i] == '+' || text[i] == '-')) i++;
        var digits = 0;
        while (i < text.Length && char.IsAsciiDigit(text[i])) { i++; digits++; }
        if (i < text.Length && text[i] == '.')
        {
            i++;
            while (i < text.Length && char.IsAsciiDigit(text[i])) { i++; digits++; }
        }
        if (digits == 0) return false;
        if (i < text.Length && (text[i] == 'e' || text[i] == 'E'))
        {
            i++;
            if (i < text.Length && (text[i] == '+' || text[i] == '-')) i++;
            var exponentDigits = 0;
            while (i < text.Length && char.IsAsciiDigit(text[i])) { i++; exponentDigits++; }
            if (exponentDigits == 0) return false;
        }
        return i == text.Length;
    }
}
