using Voidbore.Runtime;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Tests.Scores;

/// <summary>An engine with an empty scene and one component that runs the board's tasks.</summary>
internal sealed class BoardScene : IDisposable
{
    public sealed class TaskCarrier : Component { }

    public BoardScene(EngineOptions? options = null)
    {
        Engine = new Engine(options);
        // The service under test shares a busy machine with every other test project: give it time to answer.
        // (The tests of a silent server set their own short time-out.)
        Engine.Http.Timeout = TimeSpan.FromSeconds(30);
        Engine.AddScene(new SceneDefinition("Board", scene => scene.CreateEntity("Carrier").AddComponent<TaskCarrier>()));
        Engine.LoadScene(0);
        Carrier = Engine.ActiveScene!.FindComponent<TaskCarrier>()!;
    }

    public Engine Engine { get; }
    public TaskCarrier Carrier { get; }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Frame(1 / 60.0);
    }

    /// <summary>Runs frames until the condition holds; real HTTP needs wall-clock time, so each frame sleeps a little.</summary>
    public bool FramesUntil(Func<bool> condition, double wallSeconds = 45)
    {
        var until = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Engine.Frame(1 / 60.0);
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose() => Engine.Dispose();
}
