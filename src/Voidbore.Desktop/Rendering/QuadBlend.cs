namespace Voidbore.Desktop.Rendering;

/// <summary>How a quad's colour meets what is already on screen.</summary>
internal enum QuadBlend
{
    /// <summary>Replaces it: for pictures with no transparent texel, where blending would change nothing but its cost.</summary>
    Opaque,
    Alpha,
    Additive,
}
