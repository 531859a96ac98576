/*
 * Switches the scene between its windows and clears the world around each run. Awake registers the
 * component, makes sure a highscore board exists and sets the device flags; Start then applies the
 * stored settings and enters the main menu. After that, windows pass an entity name to SwapState,
 * which closes the old window and enters the new one. The run screen and the main menu call
 * ResetGame as they activate, before they fade in.
 */
using Voidbore.Game.Audio;
using Voidbore.Game.Composition;
using Voidbore.Game.Input;
using Voidbore.Game.Scores;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Shell;

/// <summary>
/// The spine of the game scene: the platform flags, the run's score counters, and the switch
/// between the named windows.
/// </summary>
public sealed class GameController : GameComponent
{
    /// <summary>
    /// Window names are matched against entity names, exactly and by case, so renaming a window's
    /// entity means changing its constant too.
    /// </summary>
    public const string MainMenuWindow = "MainMenu";
    public const string SubmitScoreWindow = "SubmitScore";
    public const string HighscoreWindow = "Highscore";

    public bool IsTouch { get; private set; }
    public bool IsTV { get; private set; }
    public bool IsPC { get; private set; }

    public FadeInUI? currentState;
    public FadeInUI[] states = Array.Empty<FadeInUI>();

    protected override void Awake()
    {
        Provide(this);
        // The scene's one board: the game-over window submits to it and the highscore window shows it.
        if (Scene.Services.TryGet<Highscore>() is null) Scene.Services.Set(new Highscore(Engine, ScoreServiceHost.UrlIn(Scene)));
        IsPC = false;
        var device = Engine.Device;
        var television = device.IsSmartTV || device.IsSetTopBox;
        IsTV = television;
        // Touch means only "not a television", so a desktop machine also reads as touch.
        IsTouch = !television;
        Run.isRunning = false;
    }

    protected override void Start()
    {
        foreach (var state in states)
        {
            if (state is SettingsUI settings) settings.SetupSettings();
        }
        SwapState(MainMenuWindow);
    }

    public void SwapState(string next)
    {
        Controller.Reset();
        var previous = SceneObject.Exists(currentState) && SceneObject.Exists(currentState!.Entity) ? currentState : null;
        if (previous is not null)
        {
            // Asking for the window already open only resets the input: it is neither closed nor
            // entered again, and no click plays.
            if (string.Equals(previous.Entity.Name, next, StringComparison.Ordinal)) return;
            // Window tasks poll this flag to end their loops; the run screen also reads it to
            // avoid swapping windows a second time.
            previous.isActive = false;
            previous.StartTask(previous.DeactivateWindow());
        }
        // The run's end opens the submit window, right after the death cue and without a button
        // press.
        if (!string.Equals(next, SubmitScoreWindow, StringComparison.Ordinal)) AudioEvent?.ClickButton();
        Engine.Log.Write("Switching state: " + next + " (from: " + previous + ")", this);
        foreach (var state in states)
        {
            if (!SceneObject.Exists(state) || !string.Equals(state.Entity.Name, next, StringComparison.Ordinal)) continue;
            currentState = state;
            state.EnterState();
            Engine.ReportScreenEntered(next);
            return;
        }
    }

    /// <summary>Clears the world for a fresh run.</summary>
    public void ResetGame()
    {
        Run.isRunning = false;
        Run.isPaused = false;
        // Pausing sets the scale to 0, which would freeze the next run.
        Engine.Time.TimeScale = 1f;

        var hazards = new List<Voidbore.Game.World.DamageOnImpact>();
        Scene.FindComponents(hazards, includeInactive: true);
        // Removes the hazard's whole hierarchy, whereas sparks below lose only their own entity.
        foreach (var hazard in hazards) Scene.Destroy(hazard.Entity.Root);

        var sparks = new List<Voidbore.Game.World.Sparks>();
        Scene.FindComponents(sparks, includeInactive: true);
        foreach (var effect in sparks) Scene.Destroy(effect.Entity);

        var rig = Scene.FindComponent<Voidbore.Game.Ship.ForwardAndCamera>(includeInactive: true);
        if (rig is not null)
        {
            // Read before the move to the origin, which would wipe it: a depth of 250 restarts the
            // particles, 1 or less leaves them alone.
            var depth = rig.Entity.Position.Z;
            rig.Entity.Position = System.Numerics.Vector3.Zero;
            // A rig that had flown on shows its tube particles at once as if they had been running for a while.
            if (depth > 1f)
            {
                var systems = new List<Voidbore.Runtime.Rendering.ParticleSystem>();
                rig.Entity.GetComponentsInChildren(systems);
                foreach (var system in systems)
                {
                    system.Clear();
                    system.Simulate(5f, restart: true);
                    system.Play();
                }
            }
        }

        ShipController?.Reset();
    }
}
