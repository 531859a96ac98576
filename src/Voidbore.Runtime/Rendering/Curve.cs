namespace Voidbore.Runtime.Rendering;

/// <summary>A float-to-float curve through keyframes, evaluated by linear or smooth interpolation.</summary>
public sealed class Curve
{
}
