using System.Numerics;
using Raylib_cs;
using Voidbore.Runtime.Input;
using Key = Voidbore.Runtime.Input.Key;
using MouseButton = Voidbore.Runtime.Input.MouseButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Voidbore.Desktop.Hosting;

/// <summary>
/// Copies Raylib's input into the runtime's raw snapshot once per frame: keys (held, plus the press
/// queue, so a tap shorter than a frame still counts), typed characters, the mouse turned to a
/// bottom-left origin, pads and touches. Pretending to be a phone, the mouse becomes finger 0.
/// A mouse click shorter than one event poll is the exception: see <see cref="Read"/>.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (KeyboardKey Raylib, Key Key)[] KeyMap = BuildKeyMap();
    private static readonly Key[] ByRaylibCode = BuildLookup();

    private static readonly (GamepadButton Raylib, PadButton Pad)[] PadMap =
    [
        (GamepadButton.RightFaceDown, PadButton.South),
        (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West),
        (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger),
        (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.Middle, PadButton.Guide),
        (GamepadButton.LeftThumb, PadButton.LeftStick),
        (GamepadButton.RightThumb, PadButton.RightStick),
        (GamepadButton.LeftFaceUp, PadButton.DPadUp),
        (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DPadRight),
    ];

    private bool phoneFingerDown;

    // Keys held while the keyboard was withheld (a host menu had it) stay hidden until released, so the
    // Escape that closed the designer menu does not also reach the game as a fresh press.
    private readonly bool[] withheld = new bool[(int)Enum.GetValues<Key>().Max() + 1];

    /// <summary>Keys pressed this frame, for the host's own shortcuts (F1, F11, F12) before the game sees them.</summary>
    public readonly List<Key> PressedThisFrame = new();

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (var i = 0; i < 10; i++) map.Add((KeyboardKey.Kp0 + i, Key.Keypad0 + i));
        for (var i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.AddRange(
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.LeftSuper, Key.LeftSuper), (KeyboardKey.RightSuper, Key.RightSuper),
            (KeyboardKey.CapsLock, Key.CapsLock), (KeyboardKey.NumLock, Key.NumLock), (KeyboardKey.ScrollLock, Key.ScrollLock),
            (KeyboardKey.PrintScreen, Key.PrintScreen), (KeyboardKey.Pause, Key.Pause), (KeyboardKey.KeyboardMenu, Key.Menu),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.LeftBracket, Key.LeftBracket),
            (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Semicolon, Key.Semicolon),
            (KeyboardKey.Apostrophe, Key.Apostrophe), (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period),
            (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Grave, Key.Grave),
            (KeyboardKey.KpDecimal, Key.KeypadDecimal), (KeyboardKey.KpDivide, Key.KeypadDivide), (KeyboardKey.KpMultiply, Key.KeypadMultiply),
            (KeyboardKey.KpSubtract, Key.KeypadMinus), (KeyboardKey.KpAdd, Key.KeypadPlus), (KeyboardKey.KpEnter, Key.KeypadEnter),
            (KeyboardKey.KpEqual, Key.KeypadEquals), (KeyboardKey.Back, Key.Back),
        ]);
        return map.ToArray();
    }

    private static Key[] BuildLookup()
    {
        var lookup = new Key[512];
        foreach (var (raylib, key) in KeyMap)
            if ((int)raylib >= 0 && (int)raylib < lookup.Length) lookup[(int)raylib] = key;
        return lookup;
    }

    public static Key FromRaylib(int code) => code >= 0 && code < ByRaylibCode.Length ? ByRaylibCode[code] : Key.None;

    /// <summary>Reads Raylib's state into <paramref name="raw"/>. With <paramref name="withholdKeyboard"/> the game sees no keys (a host menu has them).</summary>
    public void Read(RawInput raw, int width, int height, bool phone, bool withholdKeyboard)
    {
        raw.ScreenWidth = width;
        raw.ScreenHeight = height;

        PressedThisFrame.Clear();
        foreach (var (raylibKey, key) in KeyMap)
        {
            var down = Raylib.IsKeyDown(raylibKey);
            if (withholdKeyboard && down) withheld[(int)key] = true;
            else if (!down) withheld[(int)key] = false;
            raw.SetKey(key, down && !withholdKeyboard && !withheld[(int)key]);
        }
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = FromRaylib(code);
            if (key == Key.None) continue;
            PressedThisFrame.Add(key);
            if (!withholdKeyboard && !withheld[(int)key]) raw.PressKey(key);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (!withholdKeyboard) raw.AddCodepoint(c);

        var mouse = Raylib.GetMousePosition();
        var position = new Vector2(mouse.X, height - mouse.Y);
        var left = Raylib.IsMouseButtonDown(RlMouseButton.Left);
        // A press still held at the snapshot, or released after it, is seen here. A press and release that
        // both land in one event poll (a touchpad tap, xdotool's click) cannot be: Raylib keeps no queue of
        // mouse events as it does for keys, its GLFW callback writes both into the same state slot before
        // the frame can look, and libraylib.so does not export GLFW for a callback of our own.
        var leftPressed = Raylib.IsMouseButtonPressed(RlMouseButton.Left);
        raw.ClearTouches();
        if (phone)
        {
            // A phone has no mouse: the pointer is one finger, down while the button is.
            raw.MousePresent = false;
            raw.TouchSupported = true;
            raw.SetMouseButton(MouseButton.Left, false);
            raw.SetMouseButton(MouseButton.Right, false);
            raw.SetMouseButton(MouseButton.Middle, false);
            if (left || leftPressed)
            {
                raw.SetTouch(0, position, lifted: !left);
                phoneFingerDown = left;
            }
            else if (phoneFingerDown)
            {
                raw.SetTouch(0, position, lifted: true);
                phoneFingerDown = false;
            }
        }
        else
        {
            raw.MousePresent = true;
            raw.MousePosition = position;
            raw.SetMouseButton(MouseButton.Left, left);
            if (leftPressed) raw.PressMouseButton(MouseButton.Left);
            raw.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(RlMouseButton.Right));
            raw.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(RlMouseButton.Middle));
            raw.MouseScroll = Raylib.GetMouseWheelMove();
            raw.TouchSupported = false;
        }

        // Real touch screens, where the platform reports them.
        var touches = Raylib.GetTouchPointCount();
        for (var i = 0; i < touches && i < RawInput.MaxTouches; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            raw.TouchSupported = true;
            raw.SetTouch(100 + Raylib.GetTouchPointId(i), new Vector2(p.X, height - p.Y));
        }

        for (var pad = 0; pad < RawInput.MaxPads; pad++)
        {
            var rawPad = raw.GetPad(pad);
            var available = Raylib.IsGamepadAvailable(pad);
            rawPad.Connected = available;
            if (!available) continue;
            foreach (var (button, padButton) in PadMap) rawPad.SetButton(padButton, Raylib.IsGamepadButtonDown(pad, button));
            rawPad.SetAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX));
            // Raylib's sticks point down for positive y; ours point up.
            rawPad.SetAxis(PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            rawPad.SetAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX));
            rawPad.SetAxis(PadAxis.RightY, -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
            // Triggers rest at -1 in Raylib; ours run 0 to 1.
            rawPad.SetAxis(PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1) * 0.5f);
            rawPad.SetAxis(PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1) * 0.5f);
        }
    }
}
