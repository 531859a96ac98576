/*
 * Checks where text is split into lines, using a fake measurer so that wrapping widths can be
 * counted in characters. Lines runs the breaker and cuts the returned ranges out of the source
 * text for comparison.
 */
using Voidbore.Runtime.UI;

namespace Voidbore.Runtime.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every character one unit wide, so widths are character counts.</summary>
    private sealed class OnePerChar : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length;
    }

    private static string[] Lines(string text, float width)
    {
        var lines = new List<TextLine>();
        TextLayout.Break(text, 10, false, width, new OnePerChar(), lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    /// <summary>
    /// At width 7 "one two" fits exactly. A word longer than the width stays whole, blanks at a
    /// wrap are dropped, and a final line feed yields an empty last line.
    /// </summary>
    [Theory]
    [InlineData("FULL\nSCREEN", 100, new[] { "FULL", "SCREEN" })]
    [InlineData("one two three", 7, new[] { "one two", "three" })]
    [InlineData("one two three", 100, new[] { "one two three" })]
    [InlineData("unbreakable word", 5, new[] { "unbreakable", "word" })]
    [InlineData("a\r\nb", 100, new[] { "a", "b" })]
    [InlineData("a\n\nb", 100, new[] { "a", "", "b" })]
    [InlineData("end\n", 100, new[] { "end", "" })]
    [InlineData("two  spaces here", 10, new[] { "two", "spaces", "here" })]
    public void Lines_break_at_line_feeds_and_wrap_at_spaces(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }
}
