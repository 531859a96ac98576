using Voidbore.Runtime;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Composition;

/// <summary>What the scene builders share while they assemble the game scene.</summary>
public sealed class GameContext
{
    public GameContext(Engine engine, Scene scene, GameOptions options)
    {
        Engine = engine;
        Scene = scene;
        Options = options;
    }

    public Engine Engine { get; }
    public Scene Scene { get; }
    public GameOptions Options { get; }

    /// <summary>Named entities that one builder makes and another wires to (windows, the rig, the ship).</summary>
    public Dictionary<string, Entity> Named { get; } = new(StringComparer.Ordinal);
}
