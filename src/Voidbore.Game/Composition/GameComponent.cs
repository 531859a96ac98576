using Voidbore.Game.Audio;
using Voidbore.Game.Input;
using Voidbore.Game.Scores;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Game.World;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Composition;

/// <summary>
/// A component of the game scene, with the scene's services at hand under the names the game's code
/// has always used (<c>Controller.Submit</c>, <c>GameController?.SwapState(...)</c>, <c>Run.isRunning</c>).
/// Every one of them belongs to the scene, so two scenes (two tests, a demo and a real run) never share one.
/// </summary>
public abstract class GameComponent : Component
{
    private RunSessions? runs;

    /// <summary>The scene's record of runs.</summary>
    protected RunSessions Runs => runs ??= Scene.Services.Get<RunSessions>();

    /// <summary>The run being flown, or the idle session between runs.</summary>
    protected RunSession Run => Runs.Current;

    protected Controller Controller => Scene.Services.Get<Controller>();
    protected GameController? GameController => Live<GameController>();
    protected ShipController? ShipController => Live<ShipController>();

    /// <summary>The latest run's spawner, even once its entity is gone: late impacts still spark.</summary>
    protected SequenceSpawner? SequenceSpawner => Scene.Services.TryGet<SequenceSpawner>();

    protected AudioEvent? AudioEvent => Live<AudioEvent>();
    protected ScoreAndTitleUI? ScoreAndTitleUI => Live<ScoreAndTitleUI>();
    protected RedFlash? RedFlash => Live<RedFlash>();

    /// <summary>The scene's one score board.</summary>
    protected Highscore? Board => Scene.Services.TryGet<Highscore>();

    private T? Live<T>() where T : Component
    {
        var service = Scene.Services.TryGet<T>();
        return Exists(service) ? service : null;
    }

    /// <summary>Makes this component the scene's one <typeparamref name="T"/>.</summary>
    protected void Provide<T>(T self) where T : class => Scene.Services.Set(self);
}
