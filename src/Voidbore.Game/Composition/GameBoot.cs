using Voidbore.Game.Input;
using Voidbore.Game.Shell;
using Voidbore.Runtime;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Composition;

/// <summary>Puts the game's scenes into the engine's build order: a start-up scene, then the game scene.</summary>
public static class GameBoot
{
    public const string StartupSceneName = "Startup";
    public const string GameSceneName = "Game";

    public static void Configure(Engine engine, GameOptions options)
    {
        // The host has loaded content/input.json (or nothing); the game adds its defaults and the player's choices.
        var bindings = new PlayerBindings(engine.Input, engine.Settings);
        engine.AddScene(new SceneDefinition(StartupSceneName, scene => scene.CreateEntity("Startup").AddComponent<LoadNextScene>()));
        engine.AddScene(new SceneDefinition(GameSceneName, scene =>
        {
            scene.Services.Set(bindings);
            GameScene.Build(new GameContext(engine, scene, options));
        }));
    }

    /// <summary>Configures and loads the start-up scene, which leads on to the game scene on its first frame.</summary>
    public static void Start(Engine engine, GameOptions options)
    {
        Configure(engine, options);
        engine.LoadScene(0);
    }
}
