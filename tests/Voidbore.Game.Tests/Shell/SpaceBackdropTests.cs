/*
 * Checks that the backdrop, a child of the camera, covers the whole view from just inside the far
 * clip plane at several window shapes and fields of view.
 */
using System.Numerics;
using Voidbore.Game.Pictures;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Game.Tests.Shell;

public sealed class SpaceBackdropTests
{
    [Theory]
    [InlineData(1280, 720, 60f)]
    [InlineData(1280, 720, 110f)]
    [InlineData(800, 800, 60f)]
    [InlineData(2560, 1080, 75f)]
    public void The_backdrop_fills_the_cameras_view_just_inside_its_far_end(int width, int height, float fieldOfView)
    {
        Camera? camera = null;
        SpriteRenderer? sprite = null;
        using var game = TestGame.WithScene(scene =>
        {
            var eye = scene.CreateEntity("Camera");
            camera = eye.AddComponent<Camera>();
            camera.FarClip = 400f;
            var backdrop = eye.AddChild("Backdrop");
            sprite = backdrop.AddComponent<SpriteRenderer>();
            sprite.Sprite = ShellArt.Backdrop;
            backdrop.AddComponent<SpaceBackdrop>();
        }, screen: (width, height));

        // Changed after the scene is built, so the sprite must be sized from the camera's current
        // angle.
        camera!.FieldOfView = fieldOfView;
        game.Frame();

        var distance = sprite!.Entity.LocalPosition.Z;
        Assert.InRange(distance, 300f, 399f);
        // Dividing by 360 turns degrees into half the angle in radians: at 60 degrees the view is
        // about 1.15 times the distance high.
        var viewHeight = 2f * distance * MathF.Tan(fieldOfView * MathF.PI / 360f);
        Assert.True(sprite.Size.Y >= viewHeight);
        Assert.True(sprite.Size.X >= viewHeight * width / height);
        // The picture keeps its shape, so on a wider screen it must overshoot the height.
        Assert.Equal(16f / 9f, sprite.Size.X / sprite.Size.Y, 3);
    }
}
