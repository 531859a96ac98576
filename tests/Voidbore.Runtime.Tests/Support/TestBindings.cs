/*
 * Builds a small set of input bindings for tests: one axis and six buttons, each reachable by
 * keyboard and by gamepad. Names are plain strings, so a lookup such as GetButtonDown("Skip") must
 * spell them exactly as here.
 */
using Voidbore.Runtime.Input;

namespace Voidbore.Runtime.Tests.Support;

/// <summary>A program's bindings as the runtime is handed them: the runtime itself knows no names.</summary>
internal static class TestBindings
{
    public static InputBindings Create()
    {
        var bindings = new InputBindings();
        // The axis takes the analogue stick as well as opposing keys and pad buttons: A, Left and
        // DPadLeft pull it negative, D, Right and DPadRight positive.
        var horizontal = new AxisBinding("Horizontal") { PadAxis = PadAxis.LeftX };
        horizontal.NegativeKeys.AddRange([Key.A, Key.Left]);
        horizontal.PositiveKeys.AddRange([Key.D, Key.Right]);
        horizontal.NegativePadButtons.Add(PadButton.DPadLeft);
        horizontal.PositivePadButtons.Add(PadButton.DPadRight);
        bindings.Axes.Add(horizontal);
        bindings.Buttons.Add(Button("Submit", [Key.Enter, Key.KeypadEnter], [PadButton.South]));
        bindings.Buttons.Add(Button("Skip", [Key.Backspace, Key.Tab], [PadButton.East]));
        bindings.Buttons.Add(Button("Fire", [Key.Space], [PadButton.West, PadButton.RightTrigger]));
        bindings.Buttons.Add(Button("Pause", [Key.P], [PadButton.Start]));
        bindings.Buttons.Add(Button("Shield", [Key.Q], [PadButton.LeftShoulder]));
        bindings.Buttons.Add(Button("Boost", [Key.E], [PadButton.RightShoulder]));
        return bindings;
    }

    /// <summary>
    /// Copies both arrays into the binding's own lists, and any one entry stands for the button.
    /// </summary>
    private static ButtonBinding Button(string name, Key[] keys, PadButton[] pad)
    {
        var b = new ButtonBinding(name);
        b.Keys.AddRange(keys);
        b.PadButtons.AddRange(pad);
        return b;
    }
}
