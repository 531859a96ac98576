namespace Voidbore.Runtime.UI;

/// <summary>
/// A text label. <see cref="FontSize"/> is in reference pixels, so it scales with the canvas. "\n"
/// breaks a line; with <see cref="Wrap"/> long lines also break at spaces to fit the rectangle's width.
/// </summary>
public sealed class Text : Graphic
{
    public string Value = "";
    public int FontSize = 32;
    public HorizontalAlign Horizontal = HorizontalAlign.Left;
    public VerticalAlign Vertical = VerticalAlign.Top;
    public bool Wrap = true;
    public bool Bold;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing = 1.15f;

    private readonly List<TextLine> lines = new();
    private string? laidOutValue;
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
        var value = Value ?? "";
        if (!ReferenceEquals(value, laidOutValue) || width != laidOutWidth || FontSize != laidOutSize || Wrap != laidOutWrap
            || Bold != laidOutBold || TextMetrics.Generation != laidOutGeneration)
        {
            laidOutValue = value;
            laidOutWidth = width;
            laidOutSize = FontSize;
            laidOutWrap = Wrap;
            laidOutBold = Bold;
            laidOutGeneration = TextMetrics.Generation;
            TextLayout.Break(value, FontSize, Bold, Wrap ? width : float.PositiveInfinity, TextMetrics.Measurer, lines);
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
