using System.Numerics;
using Raylib_cs;
using Voidbore.Runtime.Input;
using Key = Voidbore.Runtime.Input.Key;
using MouseButton = Voidbore.Runtime.Input.MouseButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Voidbore.Desktop.Hosting;

/// <summary>
/// Copies Raylib's input into the runtime's raw snapshot in two halves: <see cref="Poll"/> on the window
/// thread after each event poll, <see cref="Read"/> on the game thread once per frame. Keys (held, plus
/// the press queue, so a tap shorter than a frame still counts), typed characters, the mouse turned to a
/// bottom-left origin, pads and touches. Pretending to be a phone, the mouse becomes finger 0.
/// A mouse click shorter than one event poll is the exception: see <see cref="Poll"/>.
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

    /// <summary>
    /// On the window thread, right after an event poll: adds what the window holds now to
    /// <paramref name="into"/>, which gathers the events until the game thread takes them.
    /// </summary>
    public static void Poll(PolledInput into)
    {
        foreach (var (raylibKey, key) in KeyMap) into.KeysDown[(int)key] = Raylib.IsKeyDown(raylibKey);
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = FromRaylib(code);
            if (key != Key.None) into.AddPress(key);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) into.AddTyped(c);

        into.Mouse = Raylib.GetMousePosition();
        into.LeftDown = Raylib.IsMouseButtonDown(RlMouseButton.Left);
        // A press still held at the poll, or released after it, is seen here. A press and release that
        // both land in one event poll (a touchpad tap, xdotool's click) cannot be: Raylib keeps no queue of
        // mouse events as it does for keys, its GLFW callback writes both into the same state slot before
        // the frame can look, and libraylib.so does not export GLFW for a callback of our own.
        into.LeftPressed |= Raylib.IsMouseButtonPressed(RlMouseButton.Left);
        into.RightDown = Raylib.IsMouseButtonDown(RlMouseButton.Right);
        into.MiddleDown = Raylib.IsMouseButtonDown(RlMouseButton.Middle);
        into.Scroll += Raylib.GetMouseWheelMove();

        into.TouchCount = Math.Min(Raylib.GetTouchPointCount(), RawInput.MaxTouches);
        for (var i = 0; i < into.TouchCount; i++)
        {
            into.TouchIds[i] = Raylib.GetTouchPointId(i);
            into.TouchPositions[i] = Raylib.GetTouchPosition(i);
        }

        for (var pad = 0; pad < RawInput.MaxPads; pad++)
        {
            var available = Raylib.IsGamepadAvailable(pad);
            into.PadConnected[pad] = available;
            if (!available) continue;
            var buttons = pad * PolledInput.PadButtonSlots;
            foreach (var (button, padButton) in PadMap)
            {
                into.PadDown[buttons + (int)padButton] = Raylib.IsGamepadButtonDown(pad, button);
                into.PadPressed[buttons + (int)padButton] |= Raylib.IsGamepadButtonPressed(pad, button);
            }
            var axes = pad * PolledInput.PadAxisSlots;
            into.PadAxes[axes + (int)PadAxis.LeftX] = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            // Raylib's sticks point down for positive y; ours point up.
            into.PadAxes[axes + (int)PadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            into.PadAxes[axes + (int)PadAxis.RightX] = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX);
            into.PadAxes[axes + (int)PadAxis.RightY] = -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY);
            // Triggers rest at -1 in Raylib; ours run 0 to 1.
            into.PadAxes[axes + (int)PadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1) * 0.5f;
            into.PadAxes[axes + (int)PadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1) * 0.5f;
        }

        PollWindow(into);
        into.CloseRequested |= Raylib.WindowShouldClose();
    }

    /// <summary>On the window thread: the window's size and state alone, as after a change of its mode.</summary>
    public static void PollWindow(PolledInput into)
    {
        into.FullScreen = Raylib.IsWindowFullscreen();
        into.Width = into.FullScreen ? Raylib.GetRenderWidth() : Raylib.GetScreenWidth();
        into.Height = into.FullScreen ? Raylib.GetRenderHeight() : Raylib.GetScreenHeight();
        into.Focused = Raylib.IsWindowFocused();
    }

    /// <summary>
    /// On the game thread: writes what the window thread polled into <paramref name="raw"/>. With
    /// <paramref name="withholdKeyboard"/> the game sees no keys (a host menu has them).
    /// </summary>
    public void Read(RawInput raw, PolledInput polled, bool phone, bool withholdKeyboard)
    {
        var height = polled.Height;
        raw.ScreenWidth = polled.Width;
        raw.ScreenHeight = height;

        PressedThisFrame.Clear();
        foreach (var (_, key) in KeyMap)
        {
            var down = polled.KeysDown[(int)key];
            if (withholdKeyboard && down) withheld[(int)key] = true;
            else if (!down) withheld[(int)key] = false;
            raw.SetKey(key, down && !withholdKeyboard && !withheld[(int)key]);
        }
        for (var i = 0; i < polled.PressCount; i++)
        {
            var key = polled.Presses[i];
            PressedThisFrame.Add(key);
            if (!withholdKeyboard && !withheld[(int)key]) raw.PressKey(key);
        }
        if (!withholdKeyboard)
            for (var i = 0; i < polled.TypedCount; i++) raw.AddCodepoint(polled.Typed[i]);

        var position = new Vector2(polled.Mouse.X, height - polled.Mouse.Y);
        var left = polled.LeftDown;
        var leftPressed = polled.LeftPressed;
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
            raw.SetMouseButton(MouseButton.Right, polled.RightDown);
            raw.SetMouseButton(MouseButton.Middle, polled.MiddleDown);
            raw.MouseScroll = polled.Scroll;
            raw.TouchSupported = false;
        }

        // Real touch screens, where the platform reports them.
        for (var i = 0; i < polled.TouchCount; i++)
        {
            var p = polled.TouchPositions[i];
            raw.TouchSupported = true;
            raw.SetTouch(100 + polled.TouchIds[i], new Vector2(p.X, height - p.Y));
        }

        for (var pad = 0; pad < RawInput.MaxPads; pad++)
        {
            var rawPad = raw.GetPad(pad);
            rawPad.Connected = polled.PadConnected[pad];
            if (!rawPad.Connected) continue;
            var buttons = pad * PolledInput.PadButtonSlots;
            foreach (var (_, padButton) in PadMap)
            {
                rawPad.SetButton(padButton, polled.PadDown[buttons + (int)padButton]);
                if (polled.PadPressed[buttons + (int)padButton]) rawPad.PressButton(padButton);
            }
            var axes = pad * PolledInput.PadAxisSlots;
            for (var axis = 0; axis < PolledInput.PadAxisSlots; axis++) rawPad.SetAxis((PadAxis)axis, polled.PadAxes[axes + axis]);
        }
    }
}
