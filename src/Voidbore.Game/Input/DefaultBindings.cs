/*
 * Builds a new set of key and pad bindings in code, with two axes and six buttons, on each call to
 * Create. PlayerBindings uses it to fill in names the loaded content lacks, then lays the stored
 * choices on top. The name constants are the lookup keys its action table uses, so a changed name
 * must agree with the content file too.
 */
using Voidbore.Runtime.Input;

namespace Voidbore.Game.Input;

/// <summary>
/// The game's own bindings of the names it asks for, used where content/input.json leaves a name out
/// or cannot be read. They match the shipped file, so a player never notices which one was used.
/// </summary>
public static class DefaultBindings
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Submit = "Submit";
    public const string Skip = "Skip";
    public const string Fire = "Fire";
    public const string Pause = "Pause";
    public const string Shield = "Shield";
    public const string Boost = "Boost";

    public static InputBindings Create()
    {
        var bindings = new InputBindings();
        var horizontal = new AxisBinding(Horizontal) { PadAxis = PadAxis.LeftX };
        // Order matters within a list: FirstKeyText shows entry 0, so the hint reads A and not
        // LEFT, and BindKey hands that same entry over in a swap. The negative side is what an
        // action with direction -1, such as "left", reads and rebinds.
        horizontal.NegativeKeys.AddRange([Key.A, Key.Left]);
        horizontal.PositiveKeys.AddRange([Key.D, Key.Right]);
        horizontal.NegativePadButtons.Add(PadButton.DPadLeft);
        horizontal.PositivePadButtons.Add(PadButton.DPadRight);
        bindings.Axes.Add(horizontal);
        var vertical = new AxisBinding(Vertical) { PadAxis = PadAxis.LeftY };
        vertical.NegativeKeys.AddRange([Key.S, Key.Down]);
        vertical.PositiveKeys.AddRange([Key.W, Key.Up]);
        vertical.NegativePadButtons.Add(PadButton.DPadDown);
        vertical.PositivePadButtons.Add(PadButton.DPadUp);
        bindings.Axes.Add(vertical);
        bindings.Buttons.Add(Button(Submit, [Key.Enter, Key.KeypadEnter], [PadButton.South]));
        bindings.Buttons.Add(Button(Skip, [Key.Backspace, Key.Tab], [PadButton.East]));
        bindings.Buttons.Add(Button(Fire, [Key.Space], [PadButton.West, PadButton.RightTrigger]));
        bindings.Buttons.Add(Button(Pause, [Key.P], [PadButton.Start]));
        bindings.Buttons.Add(Button(Shield, [Key.Q], [PadButton.LeftShoulder]));
        bindings.Buttons.Add(Button(Boost, [Key.E], [PadButton.RightShoulder]));
        return bindings;
    }

    private static ButtonBinding Button(string name, Key[] keys, PadButton[] pad)
    {
        var b = new ButtonBinding(name);
        b.Keys.AddRange(keys);
        b.PadButtons.AddRange(pad);
        return b;
    }
}
