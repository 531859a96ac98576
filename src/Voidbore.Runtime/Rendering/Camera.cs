using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Rendering;

/// <summary>A perspective camera at its entity's transform, looking along the entity's forward (+z).</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public Color Background = new(0.02f, 0.02f, 0.05f, 1f);
}
