/*
 * Turns text into line ranges with measured widths, which Text caches and counts for its height.
 * Break splits at line feeds and hands each paragraph to BreakParagraph, which cuts at spaces
 * until the rest fits. Ranges index the text passed in, so they mean nothing against another one.
 * An infinite maxWidth leaves line feeds as the only breaks.
 */
namespace Voidbore.Runtime.UI;

/// <summary>Line breaking: at "\n" always, and at the last space that keeps a line within the width.</summary>
public static class TextLayout
{
    public static void Break(string text, float fontSize, bool bold, float maxWidth, ITextMeasurer measurer, List<TextLine> into) =>
        Break(text.AsSpan(), fontSize, bold, maxWidth, measurer, into);

    public static void Break(ReadOnlySpan<char> text, float fontSize, bool bold, float maxWidth, ITextMeasurer measurer, List<TextLine> into)
    {
        into.Clear();
        var start = 0;
        // Equality lets empty text, or text ending in a line feed, yield a last empty line: "a\n"
        // gives ranges (0,1) and (2,0).
        while (start <= text.Length)
        {
            var found = text[start..].IndexOf('\n');
            var end = found < 0 ? text.Length : start + found;
            var lineEnd = end;
            // A CR before the line feed belongs to the break, not to the line.
            if (lineEnd > start && text[lineEnd - 1] == '\r') lineEnd--;
            BreakParagraph(text, start, lineEnd, fontSize, bold, maxWidth, measurer, into);
            if (end >= text.Length) break;
            start = end + 1;
        }
    }

    private static void BreakParagraph(ReadOnlySpan<char> span, int start, int end, float fontSize, bool bold, float maxWidth, ITextMeasurer measurer, List<TextLine> into)
    {
        while (true)
        {
            var width = measurer.MeasureWidth(span[start..end], fontSize, bold);
            if (width <= maxWidth || end - start <= 1)
            {
                into.Add(new TextLine(start, end - start, width));
                return;
            }
            // The longest prefix ending before a space that fits; a single over-long word gets a line of its own.
            var cut = -1;
            // Searches from the right, so the first space that fits gives the longest line.
            for (var i = end - 1; i > start; i--)
            {
                if (span[i] != ' ') continue;
                var candidate = TrimEnd(span, start, i);
                // An empty candidate is refused, since cutting at leading spaces would add a blank
                // line.
                if (candidate > start && measurer.MeasureWidth(span[start..candidate], fontSize, bold) <= maxWidth) { cut = i; break; }
            }
            if (cut < 0)
            {
                var wordEnd = span[start..end].IndexOf(' ');
                if (wordEnd <= 0)
                {
                    into.Add(new TextLine(start, end - start, width));
                    return;
                }
                cut = start + wordEnd;
            }
            var lineEnd = TrimEnd(span, start, cut);
            into.Add(new TextLine(start, lineEnd - start, measurer.MeasureWidth(span[start..lineEnd], fontSize, bold)));
            // Spaces at the cut belong to neither line. With room for two characters, "aa bb"
            // gives (0,2), then start skips from 2 to 3 and (3,2) follows.
            start = cut;
            while (start < end && span[start] == ' ') start++;
            if (start >= end) return;
        }
    }

    private static int TrimEnd(ReadOnlySpan<char> span, int start, int end)
    {
        while (end > start && span[end - 1] == ' ') end--;
        return end;
    }
}
