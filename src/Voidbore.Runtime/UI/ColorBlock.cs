/*
 * Holds one tint per selection state as a plain value; For picks the tint for a state, and Default
 * gives a filled-in set to start from.
 */
using Voidbore.Runtime.Rendering;

namespace Voidbore.Runtime.UI;

/// <summary>The tints a selectable lays over its target graphic in each state, and how fast it changes (real seconds).</summary>
public struct ColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Selected;
    public Color Disabled;
    /// <summary>
    /// For returns its tint without applying this. A block made by a bare new() has 0 here, not
    /// Default's 1.
    /// </summary>
    public float ColorMultiplier;
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = Color.FromBytes(245, 245, 245),
        Pressed = Color.FromBytes(200, 200, 200),
        Selected = Color.FromBytes(245, 245, 245),
        Disabled = Color.FromBytes(200, 200, 200, 128),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    /// <summary>
    /// A state with no arm of its own gets Normal instead of throwing.
    /// </summary>
    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
