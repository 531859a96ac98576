using System.Numerics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.UI;

/// <summary>
/// A UI element's rectangle relative to its parent's: anchors (fractions of the parent rectangle),
/// a pivot (fraction of its own), a position of the pivot from the anchors, and a size added to the
/// anchors' span. Units are the canvas's reference units, origin bottom-left, y up. The entity's
/// local scale scales the rectangle about its pivot, children included.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;

    /// <summary>Size beyond the anchors' span: the full size when both anchors coincide.</summary>
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Anchors, pivot, position and size in one go; a common way to build layouts in code.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>The rectangle in the canvas's reference units.</summary>
    public UiRect Rect => UiLayout.GetRect(Entity);

    /// <summary>The rectangle in screen pixels, origin bottom-left.</summary>
    public UiRect ScreenRect => UiLayout.GetScreenRect(Entity);

    internal UiRect Place(UiRect parent, Vector2 parentScale, out Vector2 scale)
    {
        var anchorMin = parent.Min + parent.Size * AnchorMin;
        var anchorMax = parent.Min + parent.Size * AnchorMax;
        var size = anchorMax - anchorMin + SizeDelta * parentScale;
        var own = new Vector2(Entity.LocalScale.X, Entity.LocalScale.Y);
        var pivotPoint = anchorMin + (anchorMax - anchorMin) * Pivot
            + (AnchoredPosition + new Vector2(Entity.LocalPosition.X, Entity.LocalPosition.Y)) * parentScale;
        scale = parentScale * own;
        size *= own;
        var min = pivotPoint - size * Pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }
}
