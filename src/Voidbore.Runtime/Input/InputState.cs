using System.Numerics;

namespace Voidbore.Runtime.Input;

/// <summary>
/// The frame's input snapshot: keys, mouse (pixels, origin bottom-left), touches with phases, game pads,
/// typed characters, the screen size, and the named axes and buttons of <see cref="Bindings"/>.
/// The host calls <see cref="BeginFrame"/> once per frame before the engine runs it; every question
/// asked during the frame gets the same answer.
/// </summary>
public sealed class InputState
{
    private readonly bool[] keys = new bool[KeyCount.Keys];
    private readonly bool[] keysDown = new bool[KeyCount.Keys];
    private readonly bool[] keysUp = new bool[KeyCount.Keys];
    private readonly bool[] mouse = new bool[KeyCount.MouseButtons];
    private readonly bool[] mouseDown = new bool[KeyCount.MouseButtons];
    private readonly bool[] mouseUp = new bool[KeyCount.MouseButtons];
    private readonly GamePad[] pads = new GamePad[RawInput.MaxPads];
    private readonly Touch[] touches = new Touch[RawInput.MaxTouches * 2];
    private readonly TouchRecord[] known = new TouchRecord[RawInput.MaxTouches * 2];
    private readonly TouchRecord[] knownNext = new TouchRecord[RawInput.MaxTouches * 2];
    private readonly char[] typed = new char[RawInput.MaxTypedPerFrame];
    private readonly Dictionary<string, AxisState> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonState> buttons = new(StringComparer.Ordinal);
    private AxisState[] axisList = [];
    private ButtonState[] buttonList = [];
    private InputBindings bindings = null!;
    private int touchCount;
    private int knownCount;
    private int typedCount;
    private Vector2 previousMouse;
    private bool firstFrame = true;
    private bool keysStirred;
    private bool padsAtRest = true;

    public InputState() : this(new InputBindings()) { }

    public InputState(InputBindings bindings)
    {
        for (var i = 0; i < pads.Length; i++) pads[i] = new GamePad(i);
        Bindings = bindings;
    }

    /// <summary>The named axes and buttons; replacing them resets every axis to rest.</summary>
    public InputBindings Bindings
    {
        get => bindings;
        set
        {
            bindings = value ?? new InputBindings();
            axes.Clear();
            buttons.Clear();
            foreach (var a in bindings.Axes) axes.TryAdd(a.Name, new AxisState(a));
            foreach (var b in bindings.Buttons) buttons.TryAdd(b.Name, new ButtonState(b));
            axisList = axes.Values.ToArray();
            buttonList = buttons.Values.ToArray();
        }
    }

    /// <summary>Number of snapshots taken so far.</summary>
    public long FrameCount { get; private set; }

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Pixels, origin bottom-left.</summary>
    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseScrollDelta { get; private set; }
    public bool MousePresent { get; private set; } = true;

    public bool TouchSupported { get; private set; }
    public int TouchCount => touchCount;
    public ReadOnlySpan<Touch> Touches => touches.AsSpan(0, touchCount);
    public Touch GetTouch(int index) => (uint)index < (uint)touchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Characters typed since the last frame, in order.</summary>
    public ReadOnlySpan<char> TypedCharacters => typed.AsSpan(0, typedCount);

    public bool AnyKey { get; private set; }
    public bool AnyKeyDown { get; private set; }

    /// <summary>Real seconds since the last key, button, pad, touch or mouse activity.</summary>
    public float IdleSeconds { get; private set; }

    /// <summary>A person is at work where the snapshot cannot see it (a host's own menu has the keys): not idle.</summary>
    public void NoteActivity() => IdleSeconds = 0;

    public bool GetKey(Key key) => keys[(int)key];
    public bool GetKeyDown(Key key) => keysDown[(int)key];
    public bool GetKeyUp(Key key) => keysUp[(int)key];

    public bool GetMouseButton(int button) => (uint)button < (uint)mouse.Length && mouse[button];
    public bool GetMouseButtonDown(int button) => (uint)button < (uint)mouse.Length && mouseDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < (uint)mouse.Length && mouseUp[button];
    public bool GetMouseButton(MouseButton button) => GetMouseButton((int)button);
    public bool GetMouseButtonDown(MouseButton button) => GetMouseButtonDown((int)button);
    public bool GetMouseButtonUp(MouseButton button) => GetMouseButtonUp((int)button);

    public int PadCount => pads.Length;
    public GamePad GetPad(int index) => pads[index];

    /// <summary>Whether any connected pad holds the button.</summary>
    public bool GetPadButton(PadButton button)
    {
        foreach (var p in pads) if (p.GetButton(button)) return true;
        return false;
    }

    public bool GetPadButtonDown(PadButton button)
    {
        foreach (var p in pads) if (p.GetButtonDown(button)) return true;
        return false;
    }

    /// <summary>The first key (in key order) that went down this frame, for rebinding: "press the new key".</summary>
    public bool TryGetKeyDown(out Key key)
    {
        for (var i = 1; i < keysDown.Length; i++)
        {
            if (!keysDown[i]) continue;
            key = (Key)i;
            return true;
        }
        key = Key.None;
        return false;
    }

    /// <summary>The first pad button (in button order) that went down this frame on any pad, for rebinding.</summary>
    public bool TryGetPadButtonDown(out PadButton button)
    {
        for (var b = PadButton.South; b <= PadButton.DPadRight; b++)
        {
            if (!GetPadButtonDown(b)) continue;
            button = b;
            return true;
        }
        button = default;
        return false;
    }

    /// <summary>The named axis, −1 to 1: digital inputs smoothed, a pad stick past its dead zone as is. Unknown names read 0.</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out var a) ? a.Value : 0f;

    /// <summary>The named axis without smoothing: −1, 0 or 1 from keys, or the stick past its dead zone.</summary>
    public float GetAxisRaw(string name) => axes.TryGetValue(name, out var a) ? a.RawValue : 0f;

    public bool GetButton(string name) => buttons.TryGetValue(name, out var b) && (TextCaptured ? b.HeldUncaptured : b.Held);
    public bool GetButtonDown(string name) => buttons.TryGetValue(name, out var b) && (TextCaptured ? b.DownUncaptured : b.Down);
    public bool GetButtonUp(string name) => buttons.TryGetValue(name, out var b) && (TextCaptured ? b.UpUncaptured : b.Up);

    private object? textCaptureOwner;

    /// <summary>
    /// Whether a text field has the keyboard. While it does, the keys that type or edit text (letters,
    /// digits, Space, Backspace, Delete, caret keys, and Tab, which moves between fields in any form)
    /// press no named button, so correcting a name with Backspace, or a stray Tab, does not also press
    /// "Skip"; Enter, Escape and pads still do.
    /// </summary>
    public bool TextCaptured => textCaptureOwner is not null;

    public void CaptureText(object owner) => textCaptureOwner = owner;

    public void ReleaseText(object owner)
    {
        if (textCaptureOwner == owner) textCaptureOwner = null;
    }

    /// <summary>Keys a focused text field uses for itself.</summary>
    public static bool IsTextKey(Key key) => key is >= Key.A and <= Key.Z or >= Key.Digit0 and <= Key.Digit9
        or Key.Space or Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Home or Key.End or Key.Tab
        or >= Key.Minus and <= Key.Grave or >= Key.Keypad0 and <= Key.KeypadPlus;

    public bool HasAxis(string name) => axes.ContainsKey(name);
    public bool HasButton(string name) => buttons.ContainsKey(name);

    /// <summary>Writes into each snapshot before it is read; null for none.</summary>
    public IInputInjector? Injector { get; set; }

    /// <summary>Sees each snapshot after the injector; null for none.</summary>
    public IInputRecorder? Recorder { get; set; }

    /// <summary>How many numbers <see cref="SaveCarry"/> writes: the smoothing of each named axis, in binding order.</summary>
    public int CarryLength => axisList.Length;

    /// <summary>What the next snapshot carries over from this one besides the held keys and buttons: each axis's smoothed value.</summary>
    public void SaveCarry(Span<float> into)
    {
        for (var i = 0; i < axisList.Length && i < into.Length; i++) into[i] = axisList[i].Digital;
    }

    /// <summary>
    /// Makes this snapshot read as if <paramref name="raw"/>'s held keys, buttons and pads had been held
    /// for a while, with no edges, and the axes smoothed to <paramref name="carry"/>: the same starting
    /// point for a run wherever it is played, live or from a replay.
    /// </summary>
    public void Settle(RawInput raw, ReadOnlySpan<float> carry)
    {
        // No text field keeps the keyboard into a fresh start: Space is the laser again, not a blank.
        textCaptureOwner = null;
        for (var i = 0; i < keys.Length; i++) keys[i] = raw.KeysHeld[i];
        Array.Clear(keysDown);
        Array.Clear(keysUp);
        keysStirred = true;
        for (var i = 0; i < mouse.Length; i++) mouse[i] = raw.MouseHeld[i];
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        MousePosition = raw.MousePosition;
        previousMouse = raw.MousePosition;
        MouseDelta = Vector2.Zero;
        firstFrame = false;
        var padsStirred = false;
        for (var i = 0; i < pads.Length; i++)
        {
            pads[i].Settle(raw.GetPad(i));
            padsStirred |= !pads[i].IsAtRest;
        }
        padsAtRest = !padsStirred;
        for (var i = 0; i < axisList.Length; i++) axisList[i].Settle(i < carry.Length ? carry[i] : 0f);
        foreach (var b in buttonList) b.Read(this);
    }

    /// <summary>
    /// Whether <paramref name="raw"/>, as the host wrote it, holds anything new since the last snapshot:
    /// a key, mouse or pad button that went down, a touch, typing, a scroll, a mouse move, a tilted stick
    /// or a scripted axis.
    /// </summary>
    public bool HasNewActivity(RawInput raw)
    {
        if (raw.TypedCount > 0 || raw.TouchCount > 0 || raw.MouseScroll != 0 || raw.ScriptedAxes.Count > 0) return true;
        if (!firstFrame && raw.MousePosition != previousMouse) return true;
        for (var i = 1; i < keys.Length; i++)
            if (raw.KeysPressed[i] || (raw.KeysHeld[i] && !keys[i])) return true;
        for (var i = 0; i < mouse.Length; i++)
            if (raw.MousePressed[i] || (raw.MouseHeld[i] && !mouse[i])) return true;
        for (var p = 0; p < pads.Length; p++)
        {
            var rawPad = raw.GetPad(p);
            if (!rawPad.Connected) continue;
            for (var b = 0; b < rawPad.Held.Length; b++)
                if (rawPad.Pressed[b] || (rawPad.Held[b] && !pads[p].GetButton((PadButton)b))) return true;
            for (var a = 0; a < rawPad.Axes.Length; a++)
                if (MathF.Abs(rawPad.Axes[a]) > 0.5f) return true;
        }
        return false;
    }

    /// <summary>Takes the host's snapshot for the coming frame and consumes its events.</summary>
    public void BeginFrame(RawInput raw, float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        unscaledDelta = MathF.Min(unscaledDelta, 0.1f);
        Injector?.Inject(raw, this);
        Recorder?.Record(raw);
        FrameCount++;
        ScreenWidth = Math.Max(1, raw.ScreenWidth);
        ScreenHeight = Math.Max(1, raw.ScreenHeight);
        var active = false;

        var anyKey = false;
        var anyKeyDown = false;
        // With no key held, pressed or just released, every key reads as it did: skip the walk.
        if (keysStirred || raw.KeysHeld.AsSpan().Contains(true) || raw.KeysPressed.AsSpan().Contains(true))
        {
            var stirred = false;
            for (var i = 1; i < keys.Length; i++)
            {
                Edges.Step(keys[i], raw.KeysHeld[i], raw.KeysPressed[i], out keys[i], out keysDown[i], out keysUp[i]);
                anyKey |= keys[i];
                anyKeyDown |= keysDown[i];
                stirred |= keys[i] | keysUp[i];
            }
            keysStirred = stirred || anyKeyDown;
        }
        for (var i = 0; i < mouse.Length; i++)
        {
            Edges.Step(mouse[i], raw.MouseHeld[i], raw.MousePressed[i], out mouse[i], out mouseDown[i], out mouseUp[i]);
            anyKey |= mouse[i];
            anyKeyDown |= mouseDown[i];
        }
        AnyKey = anyKey;
        AnyKeyDown = anyKeyDown;
        active |= anyKeyDown;

        MousePresent = raw.MousePresent;
        MousePosition = raw.MousePosition;
        MouseDelta = firstFrame ? Vector2.Zero : MousePosition - previousMouse;
        previousMouse = MousePosition;
        MouseScrollDelta = raw.MouseScroll;
        if (MouseDelta != Vector2.Zero || MouseScrollDelta != 0) active = true;

        var padsStirred = false;
        for (var i = 0; i < pads.Length; i++)
        {
            active |= pads[i].Read(raw.GetPad(i));
            padsStirred |= !pads[i].IsAtRest;
        }
        padsAtRest = !padsStirred;
        // A pad's Back button is the remote's back key, which platforms report as Escape.
        for (var i = 0; i < pads.Length; i++)
        {
            var escape = (int)Key.Escape;
            keys[escape] |= pads[i].GetButton(PadButton.Back);
            keysDown[escape] |= pads[i].GetButtonDown(PadButton.Back);
            if (keys[escape]) keysUp[escape] = false;
            // The key walk must run next frame to notice the button's release.
            if (keys[escape]) keysStirred = true;
        }

        TouchSupported = raw.TouchSupported || raw.TouchCount > 0;
        ReadTouches(raw);
        if (touchCount > 0) active = true;

        typedCount = raw.TypedCount;
        Array.Copy(raw.Typed, typed, typedCount);
        if (typedCount > 0 || raw.ScriptedAxes.Count > 0) active = true;

        foreach (var b in buttonList) b.Read(this);
        foreach (var a in axisList) a.Read(this, raw, unscaledDelta);

        IdleSeconds = active ? 0 : IdleSeconds + unscaledDelta;
        firstFrame = false;
        raw.ClearEvents();
    }

    private void ReadTouches(RawInput raw)
    {
        touchCount = 0;
        var nextCount = 0;
        // Fingers that touched down and lifted between two snapshots end in the frame after their start.
        for (var k = 0; k < knownCount; k++)
        {
            ref var record = ref known[k];
            if (!record.EndNext) continue;
            touches[touchCount++] = new Touch(record.FingerId, record.Position, Vector2.Zero, TouchPhase.Ended);
            record.Gone = true;
        }
        for (var i = 0; i < raw.TouchCount; i++)
        {
            var t = raw.TouchList[i];
            var previous = FindKnown(t.FingerId);
            TouchPhase phase;
            var delta = Vector2.Zero;
            var endNext = false;
            if (previous < 0 || known[previous].Gone)
            {
                phase = TouchPhase.Began;
                endNext = t.Lifted || t.Canceled;
            }
            else
            {
                delta = t.Position - known[previous].Position;
                phase = t.Canceled ? TouchPhase.Canceled
                    : t.Lifted ? TouchPhase.Ended
                    : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
                known[previous].Gone = true;
            }
            if (touchCount < touches.Length) touches[touchCount++] = new Touch(t.FingerId, t.Position, delta, phase);
            if ((phase != TouchPhase.Ended && phase != TouchPhase.Canceled) && nextCount < knownNext.Length)
                knownNext[nextCount++] = new TouchRecord { FingerId = t.FingerId, Position = t.Position, EndNext = endNext };
        }
        // Fingers the host no longer reports have lifted.
        for (var k = 0; k < knownCount; k++)
        {
            ref var record = ref known[k];
            if (record.Gone) continue;
            if (touchCount < touches.Length) touches[touchCount++] = new Touch(record.FingerId, record.Position, Vector2.Zero, TouchPhase.Ended);
        }
        Array.Copy(knownNext, known, nextCount);
        knownCount = nextCount;
    }

    private int FindKnown(int fingerId)
    {
        for (var k = 0; k < knownCount; k++) if (known[k].FingerId == fingerId) return k;
        return -1;
    }

    private struct TouchRecord
    {
        public int FingerId;
        public Vector2 Position;
        public bool EndNext;
        public bool Gone;
    }

    private sealed class ButtonState(ButtonBinding binding)
    {
        public bool Held, Down, Up;
        public bool HeldUncaptured, DownUncaptured, UpUncaptured;

        public void Read(InputState input)
        {
            bool held = false, down = false, up = false;
            bool heldOther = false, downOther = false, upOther = false;
            foreach (var k in binding.Keys)
            {
                var h = input.keys[(int)k];
                var d = input.keysDown[(int)k];
                var u = input.keysUp[(int)k];
                held |= h;
                down |= d;
                up |= u;
                if (IsTextKey(k)) continue;
                heldOther |= h;
                downOther |= d;
                upOther |= u;
            }
            foreach (var b in binding.PadButtons)
            {
                if (input.padsAtRest) break;
                foreach (var pad in input.pads)
                {
                    var h = pad.GetButton(b);
                    var d = pad.GetButtonDown(b);
                    var u = pad.GetButtonUp(b);
                    held |= h;
                    down |= d;
                    up |= u;
                    heldOther |= h;
                    downOther |= d;
                    upOther |= u;
                }
            }
            Held = held;
            Down = down;
            // Up only once nothing bound is held any more.
            Up = up && (!held || down);
            HeldUncaptured = heldOther;
            DownUncaptured = downOther;
            UpUncaptured = upOther && (!heldOther || downOther);
        }
    }

    private sealed class AxisState(AxisBinding binding)
    {
        private float digital;
        public float Value, RawValue;

        public float Digital => digital;

        public void Settle(float smoothed) => digital = Math.Clamp(float.IsFinite(smoothed) ? smoothed : 0f, -1f, 1f);

        public void Read(InputState input, RawInput raw, float dt)
        {
            var target = 0f;
            if (AnyHeld(input, binding.PositiveKeys, binding.PositivePadButtons)) target += 1f;
            if (AnyHeld(input, binding.NegativeKeys, binding.NegativePadButtons)) target -= 1f;

            if (target != 0f)
            {
                if (binding.Snap && digital != 0f && MathF.Sign(digital) != MathF.Sign(target)) digital = 0f;
                digital = MoveTowards(digital, target, binding.Sensitivity * dt);
            }
            else
            {
                digital = MoveTowards(digital, 0f, binding.Gravity * dt);
            }
            if (binding.Sensitivity <= 0f && target != 0f) digital = target;
            if (binding.Gravity <= 0f && target == 0f) digital = 0f;

            var stick = 0f;
            if (binding.PadAxis is { } axis && !input.padsAtRest)
            {
                foreach (var pad in input.pads)
                {
                    if (!pad.Connected) continue;
                    var v = ApplyDeadZone(pad.GetAxis(axis), binding.DeadZone);
                    if (binding.InvertPadAxis) v = -v;
                    if (MathF.Abs(v) > MathF.Abs(stick)) stick = v;
                }
            }
            if (raw.ScriptedAxes.Count > 0 && raw.ScriptedAxes.TryGetValue(binding.Name, out var scripted) && MathF.Abs(scripted) > MathF.Abs(stick))
                stick = scripted;
            Value = Math.Clamp(MathF.Abs(stick) > MathF.Abs(digital) ? stick : digital, -1f, 1f);
            RawValue = Math.Clamp(MathF.Abs(stick) > MathF.Abs(target) ? stick : target, -1f, 1f);
        }

        private static bool AnyHeld(InputState input, List<Key> keys, List<PadButton> padButtons)
        {
            foreach (var k in keys) if (input.keys[(int)k]) return true;
            if (input.padsAtRest) return false;
            foreach (var b in padButtons) if (input.GetPadButton(b)) return true;
            return false;
        }

        private static float ApplyDeadZone(float v, float deadZone)
        {
            var magnitude = MathF.Abs(v);
            if (magnitude <= deadZone) return 0f;
            return MathF.Sign(v) * Math.Min(1f, (magnitude - deadZone) / (1f - deadZone));
        }

        private static float MoveTowards(float current, float target, float maxStep)
        {
            if (MathF.Abs(target - current) <= maxStep) return target;
            return current + MathF.Sign(target - current) * maxStep;
        }
    }
}
