namespace Voidbore.Runtime.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>A pie slice round the centre, starting at <see cref="Image.FillOrigin"/>.</summary>
    Radial360,
}
