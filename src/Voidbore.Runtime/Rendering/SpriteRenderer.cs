using System.Numerics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Rendering;

/// <summary>
/// Draws a picture as a textured quad at its entity's transform, in the entity's plane (x right, y up),
/// back to front; the "Foreground" layer is drawn after everything else.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Picture? Sprite;
    public Color Color = Color.White;

    /// <summary>The draw layer; "Foreground" draws last.</summary>
    public string Layer = "Default";

    /// <summary>Order within a layer when depths are equal.</summary>
    public int SortOrder;

    /// <summary>Additive blending, for glows and exhausts.</summary>
    public bool Additive;

    /// <summary>Size in world units; zero means the picture's size over its pixels per unit.</summary>
    public Vector2 Size;

    /// <summary>Shown: the platform's renderer on/off switch, separate from the component's enabled flag.</summary>
    public bool Shown = true;

    private (Picture? Sprite, Color Color, string Layer, int SortOrder, bool Additive, Vector2 Size, bool Shown) built;

    protected internal override void CaptureBuilt() => built = (Sprite, Color, Layer, SortOrder, Additive, Size, Shown);

    protected internal override void RestoreBuilt() => (Sprite, Color, Layer, SortOrder, Additive, Size, Shown) = built;

    public Vector2 WorldSize => Size != Vector2.Zero ? Size
        : Sprite is null ? Vector2.One : new Vector2(Sprite.Width / Sprite.PixelsPerUnit, Sprite.Height / Sprite.PixelsPerUnit);
}
