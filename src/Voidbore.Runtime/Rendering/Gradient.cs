namespace Voidbore.Runtime.Rendering;

/// <summary>A colour gradient over [0, 1] through colour keys.</summary>
public sealed class Gradient
{
}
