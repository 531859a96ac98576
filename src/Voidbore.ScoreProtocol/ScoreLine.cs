using System.Globalization;
using System.Text;

namespace Voidbore.ScoreProtocol;

/// <summary>
/// One line of score text: name, <see cref="ScoreWire.Separator"/>, score as a decimal integer, line feed.
/// Reading is lenient, as every client of the list reads it.
/// </summary>
public static class ScoreLine
{
    private const NumberStyles ScoreStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    public static StringBuilder Append(StringBuilder buffer, string name, int score) =>
        buffer.Append(name).Append(ScoreWire.Separator).Append(score.ToString(CultureInfo.InvariantCulture)).Append('\n');

    /// <summary>
    /// A line (without its line feed) is used when, once split at every separator with the empty pieces
    /// dropped, exactly two pieces remain and the second is a 32-bit integer; the name is the first, trimmed.
    /// </summary>
    public static bool TryParse(string line, out string name, out int score)
    {
        name = "";
        score = 0;
        var pieces = line.Split(ScoreWire.Separator, StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length != 2) return false;
        if (!int.TryParse(pieces[1], ScoreStyle, CultureInfo.InvariantCulture, out score)) return false;
        name = pieces[0].Trim();
        return true;
    }
}
