using System.Numerics;

namespace Voidbore.Runtime.Input;

/// <summary>
/// What the host writes between two frames: the held state of every key, button and finger at snapshot
/// time, plus the press events since the last snapshot, so that a press and release that both fall
/// between two snapshots still counts. <see cref="InputState.BeginFrame"/> reads it and clears the events.
/// </summary>
public sealed class RawInput
{
    public const int MaxPads = 4;
    public const int MaxTouches = 10;
    public const int MaxTypedPerFrame = 64;

    internal readonly bool[] KeysHeld = new bool[KeyCount.Keys];
    internal readonly bool[] KeysPressed = new bool[KeyCount.Keys];
    internal readonly bool[] MouseHeld = new bool[KeyCount.MouseButtons];
    internal readonly bool[] MousePressed = new bool[KeyCount.MouseButtons];
    internal readonly RawTouch[] TouchList = new RawTouch[MaxTouches];
    internal readonly char[] Typed = new char[MaxTypedPerFrame];
    internal int TypedCount;
    private readonly RawPad[] pads = new RawPad[MaxPads];

    public RawInput()
    {
        for (var i = 0; i < pads.Length; i++) pads[i] = new RawPad();
    }

    /// <summary>Mouse position in pixels, origin bottom-left.</summary>
    public Vector2 MousePosition { get; set; }
    public bool MousePresent { get; set; } = true;
    public float MouseScroll { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool TouchSupported { get; set; }
    public int TouchCount { get; private set; }

    public void SetKey(Key key, bool held)
    {
        if (key == Key.None) return;
        if (held && !KeysHeld[(int)key]) KeysPressed[(int)key] = true;
        KeysHeld[(int)key] = held;
    }

    /// <summary>A key press that may already be released by snapshot time (a tap shorter than a frame).</summary>
    public void PressKey(Key key)
    {
        if (key != Key.None) KeysPressed[(int)key] = true;
    }

    public bool IsKeyHeld(Key key) => KeysHeld[(int)key];

    /// <summary>Whether anything was pressed, typed, scrolled or touched since the last snapshot.</summary>
    public bool HasEvents
    {
        get
        {
            if (TypedCount > 0 || MouseScroll != 0 || TouchCount > 0) return true;
            if (KeysPressed.AsSpan().Contains(true) || MousePressed.AsSpan().Contains(true)) return true;
            foreach (var pad in pads) if (pad.Pressed.AsSpan().Contains(true)) return true;
            return false;
        }
    }

    /// <summary>Takes a press back once the host has answered it itself, so no later snapshot sees it again.</summary>
    public void ForgetPress(Key key) => KeysPressed[(int)key] = false;

    /// <summary>Whether the key went down since the last snapshot (a tap included).</summary>
    public bool WasKeyPressed(Key key) => KeysPressed[(int)key];

    public void SetMouseButton(MouseButton button, bool held)
    {
        if (held && !MouseHeld[(int)button]) MousePressed[(int)button] = true;
        MouseHeld[(int)button] = held;
    }

    public void PressMouseButton(MouseButton button) => MousePressed[(int)button] = true;

    public bool IsMouseButtonHeld(MouseButton button) => MouseHeld[(int)button];

    public RawPad GetPad(int index) => pads[index];

    /// <summary>A character typed since the last snapshot (key repeat included); control characters are ignored.</summary>
    public void AddTyped(char c)
    {
        if (char.IsControl(c) || TypedCount >= Typed.Length) return;
        Typed[TypedCount++] = c;
    }

    /// <summary>Adds a Unicode code point; those outside the basic plane arrive as a surrogate pair.</summary>
    public void AddCodepoint(int codepoint)
    {
        if (codepoint < 0x20 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return;
        if (codepoint < 0x10000) { AddTyped((char)codepoint); return; }
        if (TypedCount + 2 > Typed.Length) return;
        var v = codepoint - 0x10000;
        Typed[TypedCount++] = (char)(0xD800 + (v >> 10));
        Typed[TypedCount++] = (char)(0xDC00 + (v & 0x3FF));
    }

    internal readonly Dictionary<string, float> ScriptedAxes = new(StringComparer.Ordinal);

    /// <summary>The value a named axis is held at by <see cref="SetScriptedAxis"/>; 0 when it is let go.</summary>
    public float GetScriptedAxis(string name) => ScriptedAxes.TryGetValue(name, out var value) ? value : 0f;

    /// <summary>Holds a named axis at a value, as a perfectly centred stick would; null lets it go.</summary>
    public void SetScriptedAxis(string name, float? value)
    {
        if (value is null || value == 0f) ScriptedAxes.Remove(name);
        else ScriptedAxes[name] = Math.Clamp(value.Value, -1f, 1f);
    }

    public void ClearTouches() => TouchCount = 0;

    /// <summary>Reports a finger by id; a finger reported again with the same id updates it.</summary>
    public void SetTouch(int fingerId, Vector2 position, bool lifted = false, bool canceled = false)
    {
        for (var i = 0; i < TouchCount; i++)
        {
            if (TouchList[i].FingerId != fingerId) continue;
            TouchList[i].Position = position;
            TouchList[i].Lifted |= lifted;
            TouchList[i].Canceled |= canceled;
            return;
        }
        if (TouchCount >= TouchList.Length) return;
        TouchList[TouchCount++] = new RawTouch { FingerId = fingerId, Position = position, Lifted = lifted, Canceled = canceled };
    }

    public RawTouch GetTouch(int index) => TouchList[index];

    /// <summary>Called once the frame has read the snapshot: events are consumed, held states stay.</summary>
    internal void ClearEvents()
    {
        Array.Clear(KeysPressed);
        Array.Clear(MousePressed);
        TypedCount = 0;
        MouseScroll = 0;
        var kept = 0;
        for (var i = 0; i < TouchCount; i++)
        {
            if (TouchList[i].Lifted || TouchList[i].Canceled) continue;
            TouchList[kept++] = TouchList[i];
        }
        TouchCount = kept;
        foreach (var pad in pads) pad.ClearEvents();
    }

    /// <summary>Consumes this snapshot's events (presses, typing, scroll, lifted fingers), as a frame does when it reads them.</summary>
    public void ConsumeEvents() => ClearEvents();

    /// <summary>Makes this snapshot an exact copy of <paramref name="other"/>: held states, events, pointer, screen, pads and scripted axes.</summary>
    public void CopyFrom(RawInput other)
    {
        Array.Copy(other.KeysHeld, KeysHeld, KeysHeld.Length);
        Array.Copy(other.KeysPressed, KeysPressed, KeysPressed.Length);
        Array.Copy(other.MouseHeld, MouseHeld, MouseHeld.Length);
        Array.Copy(other.MousePressed, MousePressed, MousePressed.Length);
        Array.Copy(other.TouchList, TouchList, other.TouchCount);
        TouchCount = other.TouchCount;
        Array.Copy(other.Typed, Typed, other.TypedCount);
        TypedCount = other.TypedCount;
        MousePosition = other.MousePosition;
        MousePresent = other.MousePresent;
        MouseScroll = other.MouseScroll;
        ScreenWidth = other.ScreenWidth;
        ScreenHeight = other.ScreenHeight;
        TouchSupported = other.TouchSupported;
        for (var i = 0; i < pads.Length; i++)
        {
            var from = other.pads[i];
            var to = pads[i];
            to.Connected = from.Connected;
            to.Name = from.Name;
            Array.Copy(from.Held, to.Held, to.Held.Length);
            Array.Copy(from.Pressed, to.Pressed, to.Pressed.Length);
            Array.Copy(from.Axes, to.Axes, to.Axes.Length);
        }
        if (ScriptedAxes.Count > 0 || other.ScriptedAxes.Count > 0)
        {
            ScriptedAxes.Clear();
            foreach (var (name, value) in other.ScriptedAxes) ScriptedAxes[name] = value;
        }
    }

    /// <summary>Releases everything, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        Array.Clear(KeysHeld);
        Array.Clear(MouseHeld);
        foreach (var pad in pads)
        {
            Array.Clear(pad.Held);
            Array.Clear(pad.Axes);
        }
    }
}
