/*
 * Creates an engine with a fixed seed, loads its only scene in the constructor, and advances when
 * a test calls Frames, whose duration can be raised to imitate a stall.
 */
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Tests.Scenes;

/// <summary>An engine with one empty scene, stepped at a fixed 60 frames per second.</summary>
public sealed class TestScene : IDisposable
{
    public const double Step = 1.0 / 60.0;

    public TestScene()
    {
        Engine = new Engine(new EngineOptions { Seed = 1 });
        Engine.AddScene(new SceneDefinition("Test", _ => { }));
        Engine.LoadScene(0);
    }

    public Engine Engine { get; }
    /// <summary>
    /// Looked up on each read, so after LoadScene it gives the new scene.
    /// </summary>
    public Scene Scene => Engine.ActiveScene!;

    public void Frames(int count, double realDuration = Step)
    {
        for (var i = 0; i < count; i++) Engine.Frame(realDuration);
    }

    public void Dispose() => Engine.Dispose();
}
