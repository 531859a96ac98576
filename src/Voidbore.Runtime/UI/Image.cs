using System.Numerics;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Runtime.UI;

/// <summary>
/// A picture on the screen, or a plain colour when it has none, optionally filled only in part
/// (power bars, timers). <see cref="FillOrigin"/>: horizontal 0 left, 1 right; vertical 0 bottom, 1 top;
/// radial 0 bottom, 1 right, 2 top, 3 left. A non-zero <see cref="SliceBorder"/> (left, bottom, right,
/// top, in picture pixels) keeps the corners unstretched when the picture is scaled (9-slice).
/// </summary>
public sealed class Image : Graphic
{
    public Picture? Sprite;
    public float FillAmount = 1f;
    public FillMethod FillMethod = FillMethod.Horizontal;
    public int FillOrigin;
    public bool FillClockwise = true;
    public bool PreserveAspect;
    public Vector4 SliceBorder;

    /// <summary>Reference units per picture pixel of the slice border.</summary>
    public float SliceScale = 1f;

    public bool IsSliced => SliceBorder != Vector4.Zero && Sprite is not null;

    public float ClampedFill => float.IsNaN(FillAmount) ? 0f : Math.Clamp(FillAmount, 0f, 1f);

    /// <summary>Sizes the rectangle to the picture's pixels, one reference unit each.</summary>
    public void SetNativeSize()
    {
        var rt = RectTransform;
        if (rt is null || Sprite is null) return;
        rt.SizeDelta = new Vector2(Sprite.Width, Sprite.Height) - (rt.AnchorMax - rt.AnchorMin) * UiLayout.GetRect(Entity.Parent ?? Entity).Size;
    }

    /// <summary>
    /// Where the picture goes inside <paramref name="rect"/>: the whole rectangle, or with
    /// <see cref="PreserveAspect"/> the largest centred rectangle of the picture's proportions.
    /// </summary>
    public UiRect FitRect(UiRect rect)
    {
        if (!PreserveAspect || Sprite is null || Sprite.Width <= 0 || Sprite.Height <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        var aspect = Sprite.Width / (float)Sprite.Height;
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new UiRect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
        }
        var h = rect.Width / aspect;
        return new UiRect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
    }

    /// <summary>
    /// For horizontal and vertical fills: the filled part of <paramref name="rect"/> and the matching
    /// part of the picture as fractions (u0, v0, u1, v1; v from the bottom).
    /// </summary>
    public UiRect FilledRect(UiRect rect, out Vector4 uv)
    {
        var fill = ClampedFill;
        uv = new Vector4(0, 0, 1, 1);
        if (FillMethod == FillMethod.Radial360 || fill >= 1f) return rect;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = rect.Width * fill;
            if (FillOrigin == 1)
            {
                uv = new Vector4(1 - fill, 0, 1, 1);
                return new UiRect(rect.XMax - w, rect.Y, w, rect.Height);
            }
            uv = new Vector4(0, 0, fill, 1);
            return new UiRect(rect.X, rect.Y, w, rect.Height);
        }
        var h = rect.Height * fill;
        if (FillOrigin == 1)
        {
            uv = new Vector4(0, 1 - fill, 1, 1);
            return new UiRect(rect.X, rect.YMax - h, rect.Width, h);
        }
        uv = new Vector4(0, 0, 1, fill);
        return new UiRect(rect.X, rect.Y, rect.Width, h);
    }

    /// <summary>The radial fill's start angle in radians, counter-clockwise from the +x axis.</summary>
    public float RadialStartAngle => FillOrigin switch
    {
        1 => 0f,
        2 => MathF.PI * 0.5f,
        3 => MathF.PI,
        _ => MathF.PI * 1.5f,
    };
}
