namespace Voidbore.Runtime.UI;

/// <summary>
/// A text label. <see cref="FontSize"/> is in reference pixels, so it scales with the canvas. "\n"
/// breaks a line; with <see cref="Wrap"/> long lines also break at spaces to fit the rectangle's width.
/// </summary>
public sealed class Text : Graphic
{
    private string shown = "";
    // A number shown through SetNumber lives here until someone asks for Value as a string.
    private readonly char[] digits = new char[20];
    private int digitCount;
    private bool valueStale;
    private int contentVersion;

    public string Value
    {
        get
        {
            if (valueStale)
            {
                shown = new string(digits, 0, digitCount);
                valueStale = false;
            }
            return shown;
        }
        set
        {
            var next = value ?? "";
            if (!valueStale && ReferenceEquals(next, shown)) return;
            shown = next;
            valueStale = false;
            contentVersion++;
        }
    }

    /// <summary>The characters shown, without making a string of a number set by <see cref="SetNumber"/>.</summary>
    public ReadOnlySpan<char> Characters => valueStale ? digits.AsSpan(0, digitCount) : shown.AsSpan();

    /// <summary>Shows a whole number (invariant digits) without building a string each time it changes.</summary>
    public void SetNumber(long number)
    {
        Span<char> next = stackalloc char[20];
        number.TryFormat(next, out var length, default, System.Globalization.CultureInfo.InvariantCulture);
        if (next[..length].SequenceEqual(Characters)) return;
        next[..length].CopyTo(digits);
        digitCount = length;
        valueStale = true;
        contentVersion++;
    }

    public int FontSize = 32;
    public HorizontalAlign Horizontal = HorizontalAlign.Left;
    public VerticalAlign Vertical = VerticalAlign.Top;
    public bool Wrap = true;
    public bool Bold;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing = 1.15f;

    /// <summary>The first laid-out line drawn: a long list can be shown in several columns, each a window on the same text.</summary>
    public int FirstLine;

    /// <summary>Most lines drawn from <see cref="FirstLine"/> on; 0 for all of them.</summary>
    public int MaxLines;

    /// <summary>The range of laid-out lines that is drawn, given how many there are.</summary>
    public (int Start, int End) ShownLines(int count)
    {
        var start = Math.Clamp(FirstLine, 0, count);
        var end = MaxLines > 0 ? Math.Min(count, start + MaxLines) : count;
        return (start, end);
    }

    /// <summary>
    /// Above 0 (and without <see cref="Wrap"/>): the text is drawn smaller, down to this size, when its
    /// widest line would not fit its rectangle at <see cref="FontSize"/>.
    /// </summary>
    public int MinFontSize;

    private int fittedVersion = -1;
    private float fittedWidth = float.NaN;
    private int fittedFrom;
    private int fittedMin;
    private int fittedGeneration = -1;
    private int fittedSize;

    /// <summary>The size the text is drawn at in a rectangle <paramref name="width"/> reference units wide (see <see cref="MinFontSize"/>).</summary>
    public int FittedFontSize(float width)
    {
        if (MinFontSize <= 0 || MinFontSize >= FontSize || Wrap) return FontSize;
        if (fittedVersion == contentVersion && fittedWidth == width && fittedFrom == FontSize && fittedMin == MinFontSize
            && fittedGeneration == TextMetrics.Generation) return fittedSize;
        var size = FontSize;
        while (size > MinFontSize && WidestLine(size) > width) size--;
        fittedVersion = contentVersion;
        fittedWidth = width;
        fittedFrom = FontSize;
        fittedMin = MinFontSize;
        fittedGeneration = TextMetrics.Generation;
        fittedSize = size;
        return size;
    }

    private float WidestLine(int size)
    {
        var rest = Characters;
        var widest = 0f;
        while (true)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            widest = MathF.Max(widest, TextMetrics.Measurer.MeasureWidth(line, size, Bold));
            if (end < 0) return widest;
            rest = rest[(end + 1)..];
        }
    }

    private readonly List<TextLine> lines = new();
    private int laidOutVersion = -1;
    private float laidOutWidth = float.NaN;
    private int laidOutSize;
    private bool laidOutWrap;
    private bool laidOutBold;
    private int laidOutGeneration = -1;

    public Text()
    {
        RaycastTarget = false;
    }

    public void SetAlignment(HorizontalAlign horizontal, VerticalAlign vertical)
    {
        Horizontal = horizontal;
        Vertical = vertical;
    }

    /// <summary>The lines for a rectangle of <paramref name="width"/> reference units; cached until something changes.</summary>
    public IReadOnlyList<TextLine> GetLines(float width)
    {
        if (contentVersion != laidOutVersion || width != laidOutWidth || FontSize != laidOutSize || Wrap != laidOutWrap
            || Bold != laidOutBold || TextMetrics.Generation != laidOutGeneration)
        {
            laidOutVersion = contentVersion;
            laidOutWidth = width;
            laidOutSize = FontSize;
            laidOutWrap = Wrap;
            laidOutBold = Bold;
            laidOutGeneration = TextMetrics.Generation;
            TextLayout.Break(Characters, FontSize, Bold, Wrap ? width : float.PositiveInfinity, TextMetrics.Measurer, lines);
        }
        return lines;
    }

    public IReadOnlyList<TextLine> GetLines() => GetLines(Rect.Width);

    /// <summary>The height the laid-out lines take, in reference units.</summary>
    public float PreferredHeight(float width)
    {
        var count = GetLines(width).Count;
        return count == 0 ? 0 : FontSize + (count - 1) * FontSize * LineSpacing;
    }
}
