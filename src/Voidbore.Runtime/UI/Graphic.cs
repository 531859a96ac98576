using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.UI;

/// <summary>
/// A drawn UI element with a colour: text, image and the like. What is drawn is <see cref="Color"/>
/// times <see cref="Tint"/>; the tint belongs to a selectable's state transition, so a window fading the
/// colour and a button tinting it do not fight.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>Whether pointer presses stop at this graphic (and reach the selectable it belongs to).</summary>
    public bool RaycastTarget = true;

    /// <summary>The colour a selectable's transition multiplies in; white when none does.</summary>
    public Color Tint { get; internal set; } = Color.White;

    public Color DrawColor => Color * Tint;

    public RectTransform? RectTransform => Entity.GetComponent<RectTransform>();

    /// <summary>The rectangle in the canvas's reference units.</summary>
    public UiRect Rect => UiLayout.GetRect(Entity);

    /// <summary>The rectangle in screen pixels, origin bottom-left.</summary>
    public UiRect ScreenRect => UiLayout.GetScreenRect(Entity);

    internal UiRect ScreenRectFor(float canvasScale) => UiLayout.GetRect(Entity).Scaled(canvasScale);

    /// <summary>Shown: enabled on an active entity, in a live scene.</summary>
    public bool IsShown => Enabled && !IsDestroyed && Entity.ActiveInHierarchy && Entity.Scene is not null;
}
