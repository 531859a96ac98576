namespace Voidbore.ScoreProtocol;

/// <summary>What a name must not hold for its line to read back as itself.</summary>
public static class ScoreName
{
    /// <summary>
    /// Where a reader would find the separator in the name's line: inside the name, or where its end runs
    /// into the separator written after it ("bob__%%"). The name is safe when this is its length.
    /// </summary>
    public static int SeparatorRunAt(string name) =>
        string.Concat(name, ScoreWire.Separator).IndexOf(ScoreWire.Separator, StringComparison.Ordinal);

    /// <summary>True when the separator would be read inside or at the end of the name.</summary>
    public static bool RunsIntoSeparator(string name) => SeparatorRunAt(name) != name.Length;

    /// <summary>Control characters (a line feed would split the line, others garble it).</summary>
    public static bool IsControl(char c) => char.IsControl(c);
}
