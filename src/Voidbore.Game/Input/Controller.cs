using System.Numerics;
using Voidbore.Game.Composition;
using Voidbore.Runtime;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Input;

/// <summary>
/// The game's single input facade. Every answer merges the touch zones, the mouse (one more touch)
/// and the named buttons and axis of the input bindings. The scene's one instance lays out the
/// zones when it wakes and is found through the scene's services by everything that asks.
/// </summary>
public sealed partial class Controller : GameComponent
{
    public const string HorizontalAxis = "Horizontal";
    public const string SubmitButton = "Submit";
    public const string SkipButton = "Skip";
    public const string FireButton = "Fire";
    public const string PauseButton = "Pause";
    public const string ShieldButton = "Shield";
    public const string BoostButton = "Boost";
    public const string VibrateOffKey = "vibrate_off";

    public Vector2 centerOffset = new(0.17f, 0.2f);

    internal Vector2 leftCorner;
    internal Vector2 rightCorner;
    private bool submit;
    private bool skip;

    protected override void Awake()
    {
        Provide(this);
        UpdateBounds();
    }

    internal void UpdateBounds()
    {
        var width = (float)Engine.Input.ScreenWidth;
        var height = (float)Engine.Input.ScreenHeight;
        var offset = new Vector2(centerOffset.X * width, centerOffset.Y * height);
        leftCorner = new Vector2(width * 0.5f - offset.X, offset.Y + height * 0.5f);
        rightCorner = new Vector2(offset.X + width * 0.5f, offset.Y + height * 0.5f);
    }

    // ---- zones ----

    internal bool Left(Vector2 p) => p.X < leftCorner.X && p.Y < leftCorner.Y;
    internal bool Right(Vector2 p) => p.X > rightCorner.X && p.Y < rightCorner.Y;
    internal bool Top(Vector2 p) => leftCorner.X < p.X && p.X < rightCorner.X && p.Y > rightCorner.Y;
    internal bool Shield(Vector2 p) => p.X < leftCorner.X && p.Y > leftCorner.Y;
    internal bool Boost(Vector2 p) => p.X > rightCorner.X && p.Y > rightCorner.Y;
    internal bool Shoot(Vector2 p) => leftCorner.X < p.X && p.X < rightCorner.X && p.Y < rightCorner.Y;

    internal bool Area(Vector2 p, Button button) => button switch
    {
        Button.Left => Left(p),
        Button.Right => Right(p),
        Button.Top => Top(p),
        Button.Shield => Shield(p),
        Button.Boost => Boost(p),
        Button.Shoot => Shoot(p),
        _ => false,
    };

    /// <summary>Began asks for a press edge in the zone; every other phase asks whether it is held there.</summary>
    internal bool MouseOrTouch(Button button, TouchPhase phase)
    {
        var input = Engine.Input;
        var pressEdge = phase == TouchPhase.Began;
        foreach (var touch in input.Touches)
        {
            if (pressEdge && touch.Phase != TouchPhase.Began) continue;
            if (Area(touch.Position, button)) return true;
        }
        var mouse = pressEdge ? input.GetMouseButtonDown(MouseButton.Left) : input.GetMouseButton(MouseButton.Left);
        return mouse && Area(input.MousePosition, button);
    }

    // ---- questions ----

    public float Horizontal
    {
        get
        {
            var steer = MouseOrTouch(Button.Left, TouchPhase.Stationary) ? -1f : 0f;
            if (MouseOrTouch(Button.Right, TouchPhase.Stationary)) steer += 1f;
            return Math.Clamp(steer + Engine.Input.GetAxis(HorizontalAxis), -1f, 1f);
        }
    }

    public bool LazorDown => MouseOrTouch(Button.Shoot, TouchPhase.Began) || ButtonDown(FireButton);
    public bool PauseDown => MouseOrTouch(Button.Top, TouchPhase.Began) || ButtonDown(PauseButton);
    public bool ShieldDown => MouseOrTouch(Button.Shield, TouchPhase.Began) || ButtonDown(ShieldButton);
    public bool BoostDown => MouseOrTouch(Button.Boost, TouchPhase.Began) || ButtonDown(BoostButton);

    /// <summary>A latched on-screen press answers true once; otherwise whether "Submit" went down this frame.</summary>
    public bool Submit
    {
        get
        {
            if (!submit) return ButtonDown(SubmitButton);
            submit = false;
            return true;
        }
    }

    public bool Skip
    {
        get
        {
            if (!skip) return ButtonDown(SkipButton);
            skip = false;
            return true;
        }
    }

    public bool Back => Engine.Input.GetKeyDown(Key.Escape);

    public new bool Start => false;

    /// <summary>The G key in a development run: the ship's switch into god mode.</summary>
    public bool DeveloperSwitchDown => Engine.Device.IsDevelopmentRun && Engine.Input.GetKeyDown(Key.G);

    private bool ButtonDown(string name) => Engine.Input.GetButtonDown(name);

    // ---- latches and vibration ----

    public void PressSubmit()
    {
        Engine.Log.Write("PRESS SUBMIT", this);
        submit = true;
    }

    public void PressSkip()
    {
        Engine.Log.Write("PRESS SKIP", this);
        skip = true;
    }

    public void Reset()
    {
        submit = false;
        skip = false;
    }

    public void Vibrate()
    {
        if (Engine.Settings.GetInt(VibrateOffKey) == 1) return;
        Engine.Device.Vibrate();
    }
}
