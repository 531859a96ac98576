namespace Voidbore.Runtime.Rendering;

/// <summary>A colour (its red, green and blue) at a time in [0, 1] of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);
