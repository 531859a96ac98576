using System.Numerics;
using Voidbore.Game.Composition;
using Voidbore.Game.Replays;
using Voidbore.Game.World;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Shell;

/// <summary>
/// The main menu's demo: after <see cref="idleSeconds"/> without input on the main menu, the autopilot
/// plays a run through the input, as a player would. Any key, click, touch or pad input ends it, back on
/// the main menu; so does the pilot's death. A demo run offers no score, stores nothing and sends no
/// "gameover" event: it was nobody's game.
/// </summary>
public sealed class AttractMode : GameComponent, IInputInjector
{
    public float idleSeconds = 20f;

    private readonly Autopilot pilot = new(Autopilot.Skill.Expert);
    private bool demo;
    private bool endRequested;
    private bool steering;
    private float steered;
    private bool wasOnMenu;
    private double menuSince;

    /// <summary>Whether the demo is playing.</summary>
    public bool IsPlaying => demo;

    protected override void OnEnable() => Engine.Input.Injector = this;

    protected override void OnDisable()
    {
        if (Engine.Input.Injector == this) Engine.Input.Injector = null;
    }

    protected override void Update()
    {
        var controller = GameController;
        var state = controller?.currentState?.Entity.Name;
        if (controller is null) return;
        var onMenu = string.Equals(state, GameController.MainMenuWindow, StringComparison.Ordinal);
        var now = Engine.Time.RealtimeSinceStartup;
        if (onMenu && !wasOnMenu) menuSince = now;
        wasOnMenu = onMenu;
        if (!demo)
        {
            // Idle on the menu itself: the pilot's quiet stretches in a demo do not count towards the next one.
            if (onMenu && Engine.Input.IdleSeconds >= idleSeconds && now - menuSince >= idleSeconds) Begin(controller);
            return;
        }
        if (endRequested && Run.isRunning)
        {
            // The run's own loop sees it stopped and, being a demo, leaves quietly for the main menu.
            Run.isRunning = false;
            controller.SwapState(GameController.MainMenuWindow);
        }
        // A replay's run starts a frame after the press of Play, through the menu's own input handling.
        var starting = replayDemo && Scene.Services.TryGet<ReplayDirector>()?.HasPendingPlayback == true;
        if (onMenu && !Run.isRunning && !starting) Finish();
    }

    private void Begin(GameController controller)
    {
        demo = true;
        endRequested = false;
        pilot.Reset();
        Runs.nextIsDemo = true;
        // The best run kept on this machine, when there is one, flies instead of the pilot. It starts
        // where a press of Play starts a run, so that it plays as it was flown.
        var director = Scene.Services.TryGet<ReplayDirector>();
        var best = director?.Store?.Best();
        replayDemo = false;
        if (director is not null && best is not null && ReplayVerifier.PressPlay(Scene))
        {
            replayDemo = true;
            director.RequestPlayback(best.Replay);
            director.ReturnWindow = GameController.MainMenuWindow;
            Engine.Log.Write("Demo starts: the best run, " + best.Replay.Result.Score, this);
            return;
        }
        Engine.Log.Write("Demo starts", this);
        controller.SwapState(RunScreenContent.WindowName);
    }

    private bool replayDemo;
    private Vector2 hostMouse;

    private void Finish()
    {
        demo = false;
        replayDemo = false;
        hostMouse = default;
        endRequested = false;
        Runs.nextIsDemo = false;
        Engine.Log.Write("Demo ends", this);
    }

    /// <summary>Before each snapshot: a person's input ends the demo; otherwise the pilot writes its own.</summary>
    public void Inject(RawInput raw, InputState input)
    {
        if (!demo) return;
        if (replayDemo)
        {
            // The replay writes its own snapshot over the host's: a person's input is what the host read.
            var moved = raw.MousePosition != hostMouse && hostMouse != default;
            hostMouse = raw.MousePosition;
            if (!endRequested && (raw.HasEvents || moved)) endRequested = true;
            return;
        }
        // What the pilot held last frame is its own, not the host's.
        if (steering && raw.GetScriptedAxis(Autopilot.HorizontalAxis) == steered) raw.SetScriptedAxis(Autopilot.HorizontalAxis, null);
        steering = false;
        if (endRequested) return;
        if (input.HasNewActivity(raw))
        {
            endRequested = true;
            return;
        }
        var scene = Entity.Scene;
        if (scene is null) return;
        pilot.Drive(scene, raw);
        steered = raw.GetScriptedAxis(Autopilot.HorizontalAxis);
        steering = steered != 0f;
    }
}
