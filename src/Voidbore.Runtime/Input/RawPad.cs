namespace Voidbore.Runtime.Input;

/// <summary>One game pad as the host saw it at snapshot time.</summary>
public sealed class RawPad
{
    internal readonly bool[] Held = new bool[KeyCount.PadButtons];
    internal readonly bool[] Pressed = new bool[KeyCount.PadButtons];
    internal readonly float[] Axes = new float[KeyCount.PadAxes];

    public bool Connected { get; set; }
    public string Name { get; set; } = "";

    public void SetButton(PadButton button, bool held)
    {
        if (held && !Held[(int)button]) Pressed[(int)button] = true;
        Held[(int)button] = held;
    }

    /// <summary>A press that may already be over by snapshot time; it still counts as pressed in the next frame.</summary>
    public void PressButton(PadButton button) => Pressed[(int)button] = true;

    public void SetAxis(PadAxis axis, float value) => Axes[(int)axis] = float.IsNaN(value) ? 0 : Math.Clamp(value, -1f, 1f);

    public bool IsHeld(PadButton button) => Held[(int)button];
    public float GetAxis(PadAxis axis) => Axes[(int)axis];

    internal void ClearEvents() => Array.Clear(Pressed);

    internal void Reset()
    {
        Array.Clear(Held);
        Array.Clear(Pressed);
        Array.Clear(Axes);
    }
}
