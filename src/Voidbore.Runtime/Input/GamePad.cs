namespace Voidbore.Runtime.Input;

/// <summary>One game pad in this frame's snapshot.</summary>
public sealed class GamePad
{
    private readonly bool[] held = new bool[KeyCount.PadButtons];
    private readonly bool[] down = new bool[KeyCount.PadButtons];
    private readonly bool[] up = new bool[KeyCount.PadButtons];
    private readonly float[] axes = new float[KeyCount.PadAxes];

    internal GamePad(int index) { Index = index; }

    public int Index { get; }
    public bool Connected { get; private set; }
    public string Name { get; private set; } = "";

    public bool GetButton(PadButton button) => held[(int)button];
    public bool GetButtonDown(PadButton button) => down[(int)button];
    public bool GetButtonUp(PadButton button) => up[(int)button];
    public float GetAxis(PadAxis axis) => axes[(int)axis];

    /// <summary>Returns whether anything on the pad went down or moved past a small threshold.</summary>
    internal bool Read(RawPad raw)
    {
        Connected = raw.Connected;
        Name = raw.Name;
        // A pad that is not there and left nothing held, pressed or tilted reads the same every frame.
        if (!raw.Connected && IsAtRest) return false;
        var active = false;
        var any = false;
        for (var i = 0; i < held.Length; i++)
        {
            Edges.Step(held[i], raw.Connected && raw.Held[i], raw.Connected && raw.Pressed[i], out held[i], out down[i], out up[i]);
            if (down[i]) active = true;
            any |= held[i] | down[i] | up[i];
        }
        for (var i = 0; i < axes.Length; i++)
        {
            axes[i] = raw.Connected ? raw.Axes[i] : 0;
            if (MathF.Abs(axes[i]) > 0.5f) active = true;
            any |= axes[i] != 0;
        }
        IsAtRest = !any;
        return active;
    }

    /// <summary>Takes the raw pad's state as held for a while: no edges.</summary>
    internal void Settle(RawPad raw)
    {
        Connected = raw.Connected;
        Name = raw.Name;
        var any = false;
        for (var i = 0; i < held.Length; i++)
        {
            held[i] = raw.Connected && raw.Held[i];
            down[i] = false;
            up[i] = false;
            any |= held[i];
        }
        for (var i = 0; i < axes.Length; i++)
        {
            axes[i] = raw.Connected ? raw.Axes[i] : 0;
            any |= axes[i] != 0;
        }
        IsAtRest = !any;
    }

    /// <summary>Nothing held, gone down or up, and every axis at zero.</summary>
    internal bool IsAtRest { get; private set; } = true;
}
