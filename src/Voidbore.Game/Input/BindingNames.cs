using Voidbore.Runtime.Input;

namespace Voidbore.Game.Input;

/// <summary>Keys and pad buttons as a player reads them on a label: "SPACE", "LEFT", "1", "A" for the pad's south button.</summary>
public static class BindingNames
{
    public static string Key(Key key) => key switch
    {
        >= Runtime.Input.Key.Digit0 and <= Runtime.Input.Key.Digit9 => ((char)('0' + (key - Runtime.Input.Key.Digit0))).ToString(),
        Runtime.Input.Key.Enter => "ENTER",
        Runtime.Input.Key.KeypadEnter => "PAD ENTER",
        Runtime.Input.Key.LeftShift => "L-SHIFT",
        Runtime.Input.Key.RightShift => "R-SHIFT",
        Runtime.Input.Key.LeftControl => "L-CTRL",
        Runtime.Input.Key.RightControl => "R-CTRL",
        Runtime.Input.Key.LeftAlt => "L-ALT",
        Runtime.Input.Key.RightAlt => "R-ALT",
        Runtime.Input.Key.Backspace => "BACKSPACE",
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>Pads by the common face letters (A south, B east, X west, Y north).</summary>
    public static string Pad(PadButton button) => button switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.Back => "BACK",
        PadButton.Start => "START",
        PadButton.Guide => "GUIDE",
        PadButton.LeftStick => "L-STICK",
        PadButton.RightStick => "R-STICK",
        PadButton.DPadUp => "D-UP",
        PadButton.DPadDown => "D-DOWN",
        PadButton.DPadLeft => "D-LEFT",
        PadButton.DPadRight => "D-RIGHT",
        _ => button.ToString().ToUpperInvariant(),
    };
}
