namespace Voidbore.Runtime.UI;

/// <summary>One laid-out line of a label: a range of its value and its width in reference units.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
