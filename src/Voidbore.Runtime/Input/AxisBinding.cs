namespace Voidbore.Runtime.Input;

/// <summary>
/// A named axis: digital keys and pad buttons for each direction, smoothed towards their target by
/// <see cref="Sensitivity"/> and back to rest by <see cref="Gravity"/> (units per second), plus an
/// optional pad axis with a dead zone, taken as is. The stronger of the two wins.
/// </summary>
public sealed class AxisBinding
{
    public AxisBinding(string name) { Name = name; }

    public string Name { get; }
    public List<Key> NegativeKeys { get; } = new();
    public List<Key> PositiveKeys { get; } = new();
    public List<PadButton> NegativePadButtons { get; } = new();
    public List<PadButton> PositivePadButtons { get; } = new();
    public PadAxis? PadAxis { get; set; }
    public bool InvertPadAxis { get; set; }
    public float DeadZone { get; set; } = 0.19f;
    public float Sensitivity { get; set; } = 3f;
    public float Gravity { get; set; } = 3f;

    /// <summary>Pressing the opposite direction jumps to 0 first instead of gliding through it.</summary>
    public bool Snap { get; set; } = true;

    public AxisBinding Clone()
    {
        var copy = new AxisBinding(Name)
        {
            PadAxis = PadAxis,
            InvertPadAxis = InvertPadAxis,
            DeadZone = DeadZone,
            Sensitivity = Sensitivity,
            Gravity = Gravity,
            Snap = Snap,
        };
        copy.NegativeKeys.AddRange(NegativeKeys);
        copy.PositiveKeys.AddRange(PositiveKeys);
        copy.NegativePadButtons.AddRange(NegativePadButtons);
        copy.PositivePadButtons.AddRange(PositivePadButtons);
        return copy;
    }
}
