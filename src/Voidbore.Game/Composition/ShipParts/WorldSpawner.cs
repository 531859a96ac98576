using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Composition.ShipParts;

/// <summary>What the camera rig copies at the start of a run when the scene has no world: a spawner that spawns nothing.</summary>
public static class WorldSpawner
{
    public const string EmptyName = "SequenceSpawner";

    public static readonly ObjectTemplate Empty = new(EmptyName, _ => new Entity(EmptyName));
}
