using System.Numerics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.UI;

/// <summary>
/// The screen-space root of a UI tree. Layout is done in reference units (1280×720 by default) and
/// scaled to the real screen by a factor that blends the width and height ratios (logarithmically,
/// by <see cref="MatchWidthOrHeight"/>), so a 16:9 layout stays whole on any window. Children are drawn
/// in hierarchy order, later ones on top; canvases by <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>0 scales by width alone, 1 by height alone.</summary>
    public float MatchWidthOrHeight = 0.5f;

    public int SortOrder;

    /// <summary>The player's interface size on top of the fit to the screen (1 = as designed).</summary>
    public float UserScale = 1f;

    /// <summary>
    /// Reference units that must stay on screen however large the player asks the interface to be
    /// (zero for no limit): a larger <see cref="UserScale"/> grows only as far as this still fits.
    /// </summary>
    public Vector2 MinimumSize;

    /// <summary>Whether pointer presses can hit this canvas's graphics at all.</summary>
    public bool BlocksRaycasts = true;

    public int ScreenWidth => Entity?.Scene is null ? (int)ReferenceResolution.X : Engine.Input.ScreenWidth;
    public int ScreenHeight => Entity?.Scene is null ? (int)ReferenceResolution.Y : Engine.Input.ScreenHeight;

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFactor => ScaleFor(ScreenWidth, ScreenHeight);

    /// <summary>The canvas's size in reference units: the screen divided by the scale factor.</summary>
    public Vector2 Size
    {
        get
        {
            var scale = ScaleFactor;
            return new Vector2(ScreenWidth / scale, ScreenHeight / scale);
        }
    }

    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(0, 0, size.X, size.Y);
        }
    }

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        var logWidth = MathF.Log2(screenWidth / ReferenceResolution.X);
        var logHeight = MathF.Log2(screenHeight / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        var user = float.IsFinite(UserScale) && UserScale > 0 ? UserScale : 1f;
        var fit = MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
        var scale = fit * user;
        if (user > 1f)
        {
            if (MinimumSize.X > 0) scale = MathF.Min(scale, MathF.Max(fit, screenWidth / MinimumSize.X));
            if (MinimumSize.Y > 0) scale = MathF.Min(scale, MathF.Max(fit, screenHeight / MinimumSize.Y));
        }
        return scale;
    }

    /// <summary>Converts a screen point (pixels, origin bottom-left) into this canvas's reference units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / ScaleFactor;

    /// <summary>The scene's enabled canvases in drawing order (by sort order, then as they came alive). Index it; do not keep it.</summary>
    public static IReadOnlyList<Canvas> EnabledIn(Scene scene) => UiRegistry.For(scene).Canvases;

    protected internal override void Awake()
    {
        // A canvas without an event system would draw buttons that nothing can press.
        if (Scene.FindComponent<EventSystem>(includeInactive: true) is null)
            Scene.CreateEntity("EventSystem").AddComponent<EventSystem>();
    }

    protected internal override void OnEnable() => UiRegistry.For(Scene).AddCanvas(this);
    protected internal override void OnDisable() => UiRegistry.For(Scene).RemoveCanvas(this);
}
