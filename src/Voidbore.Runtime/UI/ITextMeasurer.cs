namespace Voidbore.Runtime.UI;

/// <summary>Measures text for line breaking; the host supplies one backed by its real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of a single line at <paramref name="fontSize"/>, in the same units as the size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
}
