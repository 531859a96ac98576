using System.Numerics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Rendering;

/// <summary>
/// A perspective camera at its entity's transform, looking along the entity's forward (+z) with the
/// entity's up as up; world +x appears to the right when the camera looks down +z.
/// The scene is drawn by its first active camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public Color Background = new(0.02f, 0.02f, 0.05f, 1f);

    /// <summary>
    /// Where a world point lands on a screen of the given size, in pixels from the top-left corner;
    /// false when the point is behind the camera.
    /// </summary>
    public bool WorldToScreen(Vector3 world, int width, int height, out Vector2 screen)
    {
        var eye = Entity.Position;
        var rotation = Entity.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var offset = world - eye;
        var depth = Vector3.Dot(offset, forward);
        screen = default;
        if (depth <= 1e-6f) return false;
        var focal = 1f / MathF.Tan(FieldOfView * (MathF.PI / 360f));
        var aspect = height > 0 ? width / (float)height : 1f;
        var x = Vector3.Dot(offset, right) / depth * focal / aspect;
        var y = Vector3.Dot(offset, up) / depth * focal;
        screen = new Vector2((x * 0.5f + 0.5f) * width, (0.5f - y * 0.5f) * height);
        return true;
    }
}
