/*
 * Tells Selectable.FindSelectable how to answer a move: by the four targets, by a
 * nearest-candidate search, or not at all.
 */
namespace Voidbore.Runtime.UI;

/// <summary>How keys, d-pad and stick move the selection away from a selectable.</summary>
public struct Navigation
{
    public NavigationMode Mode;
    public Selectable? SelectOnUp;
    public Selectable? SelectOnDown;
    public Selectable? SelectOnLeft;
    public Selectable? SelectOnRight;

    public static Navigation Automatic => new() { Mode = NavigationMode.Automatic };
    public static Navigation None => new() { Mode = NavigationMode.None };

    /// <summary>
    /// A direction whose target is null or not interactable leads nowhere; no nearest search steps
    /// in.
    /// </summary>
    public static Navigation Explicit(Selectable? up, Selectable? down, Selectable? left = null, Selectable? right = null) => new()
    {
        Mode = NavigationMode.Explicit,
        SelectOnUp = up,
        SelectOnDown = down,
        SelectOnLeft = left,
        SelectOnRight = right,
    };
}
