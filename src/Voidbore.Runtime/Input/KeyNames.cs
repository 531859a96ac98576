/*
 * Turns text into a key by trying a single digit, then the aliases, then the enum names, ignoring
 * case and surrounding spaces.
 */
namespace Voidbore.Runtime.Input;

/// <summary>Key names as people write them in bindings and input scripts: enum names, digits and a few aliases.</summary>
public static class KeyNames
{
    public static bool TryParse(string text, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var name = text.Trim();
        if (name.Length == 1 && name[0] >= '0' && name[0] <= '9')
        {
            // "7" becomes Digit0 + 7, which is Digit7. This has to come before the refusal of
            // numbers below.
            key = Key.Digit0 + (name[0] - '0');
            return true;
        }
        switch (name.ToLowerInvariant())
        {
            case "return": key = Key.Enter; return true;
            case "esc": key = Key.Escape; return true;
            case "spacebar": key = Key.Space; return true;
            case "leftarrow": key = Key.Left; return true;
            case "rightarrow": key = Key.Right; return true;
            case "uparrow": key = Key.Up; return true;
            case "downarrow": key = Key.Down; return true;
            case "shift": key = Key.LeftShift; return true;
            case "ctrl" or "control": key = Key.LeftControl; return true;
            case "alt": key = Key.LeftAlt; return true;
        }
        // Enum.TryParse also accepts numeric text, so without this "12" would come out as the key
        // L.
        if (int.TryParse(name, out _)) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key) && key != Key.None;
    }
}
