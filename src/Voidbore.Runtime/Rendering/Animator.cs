using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Rendering;

/// <summary>A small animator: named bool and trigger parameters that drive clips.</summary>
public sealed class Animator : Component
{
}
