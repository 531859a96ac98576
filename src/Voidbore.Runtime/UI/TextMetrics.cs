namespace Voidbore.Runtime.UI;

/// <summary>The measurer used for line breaking; headless runs keep the approximate one.</summary>
public static class TextMetrics
{
    private static ITextMeasurer measurer = new ApproximateTextMeasurer();

    public static ITextMeasurer Measurer
    {
        get => measurer;
        set
        {
            measurer = value ?? new ApproximateTextMeasurer();
            Generation++;
        }
    }

    /// <summary>Changes when the measurer does, so cached line breaks are redone.</summary>
    internal static int Generation { get; private set; }
}
