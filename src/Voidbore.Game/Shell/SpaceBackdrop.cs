using System.Numerics;
using Voidbore.Game.Composition;
using Voidbore.Runtime.Mathematics;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Shell;

/// <summary>
/// Keeps the space picture on its entity just inside the far end of the parent camera's view and
/// large enough to fill it, however wide the field of view grows, so everything in the tube is
/// drawn in front of it.
/// </summary>
public sealed class SpaceBackdrop : GameComponent
{
    public float depthOfFarClip = 0.9f;
    public float margin = 1.04f;

    private Camera? view;
    private SpriteRenderer? picture;

    protected override void Awake()
    {
        view = Entity.Parent?.GetComponent<Camera>();
        picture = GetComponent<SpriteRenderer>();
        Fit();
    }

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (view is null || picture?.Sprite is null) return;
        var distance = view.FarClip * depthOfFarClip;
        var (sin, cos) = DetMath.SinCos(Math.Clamp(view.FieldOfView, 1f, 170f) * MathF.PI / 360f);
        var height = 2f * distance * sin / cos;
        var screenAspect = Engine.Input.ScreenWidth / (float)Math.Max(1, Engine.Input.ScreenHeight);
        var pictureAspect = picture.Sprite.Width / (float)picture.Sprite.Height;
        var width = MathF.Max(height * screenAspect, height * pictureAspect);
        Entity.LocalPosition = new Vector3(0f, 0f, distance);
        Entity.LocalRotation = Quaternion.Identity;
        picture.Size = new Vector2(width, width / pictureAspect) * margin;
    }
}
