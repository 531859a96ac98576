using Voidbore.Game.Composition;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.World;

/// <summary>A label for content tools: what kind of thing a template is, and its short name. No run-time effect.</summary>
public sealed class AutoSetup : GameComponent
{
    public Type type;
    public string shortName = "";

    public void Setup(SequenceSpawner spawner)
    {
        _ = spawner;
    }

    public enum Type
    {
        Ship = 0,
        Bullet = 1,
    }
}
