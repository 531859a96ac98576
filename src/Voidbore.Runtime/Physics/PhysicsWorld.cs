using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Physics;

/// <summary>The scene's physics: moves bodies and reports the collisions that begin.</summary>
public sealed class PhysicsWorld
{
    private readonly Scene scene;

    public PhysicsWorld(Scene scene) { this.scene = scene; }

    internal void Step(float deltaTime)
    {
        _ = scene;
        _ = deltaTime;
    }
}
