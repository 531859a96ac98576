using Voidbore.Runtime;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Composition.ShipParts;

/// <summary>What the camera rig copies at the start of a run: the world's spawner, looked up when it is needed.</summary>
public static class WorldSpawner
{
    public const string EmptyName = "SequenceSpawner";

    /// <summary>The world's template; a scene without a world gets a spawner that spawns nothing.</summary>
    public static Entity Build(Engine engine) => WorldContent.SpawnerTemplate?.Build(engine) ?? new Entity(EmptyName);
}
