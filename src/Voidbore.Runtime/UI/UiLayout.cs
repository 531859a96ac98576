using System.Numerics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.UI;

/// <summary>
/// Where UI entities lie. An entity without a <see cref="RectTransform"/> covers its parent's rectangle;
/// the canvas entity covers the whole canvas; outside any canvas the reference screen is the parent.
/// </summary>
public static class UiLayout
{
    public static Canvas? FindCanvas(Entity entity)
    {
        for (var e = entity; e is not null; e = e.Parent)
        {
            var canvas = e.GetComponent<Canvas>();
            if (canvas is not null) return canvas;
        }
        return null;
    }

    public static UiRect GetRect(Entity entity) => GetRect(entity, out _);

    public static UiRect GetRect(Entity entity, out Vector2 scale)
    {
        var canvas = entity.GetComponent<Canvas>();
        if (canvas is not null)
        {
            scale = Vector2.One;
            return canvas.Rect;
        }
        UiRect parentRect;
        Vector2 parentScale;
        if (entity.Parent is not null) parentRect = GetRect(entity.Parent, out parentScale);
        else
        {
            parentScale = Vector2.One;
            parentRect = new UiRect(0, 0, 1280, 720);
        }
        var rt = entity.GetComponent<RectTransform>();
        if (rt is null)
        {
            scale = parentScale;
            return parentRect;
        }
        return rt.Place(parentRect, parentScale, out scale);
    }

    /// <summary>The entity's rectangle in screen pixels, origin bottom-left.</summary>
    public static UiRect GetScreenRect(Entity entity)
    {
        var rect = GetRect(entity);
        var canvas = FindCanvas(entity);
        return canvas is null ? rect : rect.Scaled(canvas.ScaleFactor);
    }

    /// <summary>Screen pixels per reference unit for this entity's canvas (1 outside any canvas).</summary>
    public static float GetScale(Entity entity) => FindCanvas(entity)?.ScaleFactor ?? 1f;
}
