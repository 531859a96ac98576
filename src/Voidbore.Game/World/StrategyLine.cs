using Voidbore.Game.Util;

namespace Voidbore.Game.World;

/// <summary>
/// Reads one line of a shooter strategy: a firing distance, then a bullet key, separated by single
/// spaces. Works on spans so a shooter can read its current line every frame without allocating.
/// </summary>
public static class StrategyLine
{
    /// <summary>Cuts a strategy text into its lines at every line feed; empty lines count.</summary>
    public static string[] Split(string text) => text.Split('\n');

    /// <summary>The firing distance in field 1; false when field 1 is no number (an empty line, a word).</summary>
    public static bool TryReadDistance(ReadOnlySpan<char> line, out float distance) =>
        NumberText.TryParseDecimal(Field(line, 0), out distance, allowSurroundingWhiteSpace: true);

    /// <summary>The bullet key in field 2 with surrounding white space removed; empty when the line has no field 2.</summary>
    public static ReadOnlySpan<char> ReadKey(ReadOnlySpan<char> line) => Field(line, 1).Trim();

    public static bool HasKeyField(ReadOnlySpan<char> line) => line.IndexOf(' ') >= 0;

    /// <summary>Field <paramref name="index"/> (from 0) of a line cut at every space; empty when there are fewer fields.</summary>
    public static ReadOnlySpan<char> Field(ReadOnlySpan<char> line, int index)
    {
        var rest = line;
        for (var i = 0; i < index; i++)
        {
            var space = rest.IndexOf(' ');
            if (space < 0) return ReadOnlySpan<char>.Empty;
            rest = rest[(space + 1)..];
        }
        var end = rest.IndexOf(' ');
        return end < 0 ? rest : rest[..end];
    }
}
