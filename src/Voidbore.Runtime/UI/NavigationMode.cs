namespace Voidbore.Runtime.UI;

public enum NavigationMode
{
    None,
    /// <summary>Only left and right, to the nearest selectable that way.</summary>
    Horizontal,
    /// <summary>Only up and down, to the nearest selectable that way.</summary>
    Vertical,
    /// <summary>All four directions, to the nearest selectable that way.</summary>
    Automatic,
    /// <summary>The four targets named in <see cref="Navigation"/>.</summary>
    Explicit,
}
