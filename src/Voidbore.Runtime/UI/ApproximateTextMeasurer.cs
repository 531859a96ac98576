namespace Voidbore.Runtime.UI;

/// <summary>A stand-in without a font: every character is a fixed fraction of the size wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float CharacterWidth = 0.55f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) =>
        text.Length * fontSize * CharacterWidth * (bold ? 1.05f : 1f);
}
