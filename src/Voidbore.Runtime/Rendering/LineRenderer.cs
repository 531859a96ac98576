using System.Numerics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Rendering;

/// <summary>A polyline in world space (or in the entity's space), drawn as thin lines in a single colour.</summary>
public sealed class LineRenderer : Component
{
    public Vector3[] Points = Array.Empty<Vector3>();
    public Color Color = Color.White;
    /// <summary>Points are world positions; otherwise they are local to the entity.</summary>
    public bool WorldSpace = true;
    /// <summary>Join the last point back to the first.</summary>
    public bool Loop;
    public bool Shown = true;
}
