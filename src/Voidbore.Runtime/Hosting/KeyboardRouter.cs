using Voidbore.Runtime.Input;
using Voidbore.Runtime.Services;

namespace Voidbore.Runtime.Hosting;

/// <summary>
/// While the on-screen keyboard is open (a desktop pretending to be a phone), the physical keyboard
/// types into it instead of reaching the game: characters and Backspace edit, Enter confirms, Escape
/// cancels. Keys still held when it closes stay hidden from the game until released, so the Enter that
/// closed the keyboard does not also press Submit.
/// </summary>
public sealed class KeyboardRouter
{
    private readonly bool[] hidden = new bool[KeyCount.Keys];
    private bool anyHidden;

    public void Route(RawInput raw, OnScreenKeyboard keyboard)
    {
        if (keyboard.IsOpen)
        {
            for (var i = 0; i < raw.TypedCount; i++) keyboard.Type(raw.Typed[i]);
            if (raw.KeysPressed[(int)Key.Backspace]) keyboard.Backspace();
            if (raw.KeysPressed[(int)Key.Enter] || raw.KeysPressed[(int)Key.KeypadEnter]) keyboard.Confirm();
            else if (raw.KeysPressed[(int)Key.Escape]) keyboard.Close();
            raw.TypedCount = 0;
            Array.Clear(raw.KeysPressed);
            for (var i = 0; i < hidden.Length; i++)
            {
                if (!raw.KeysHeld[i]) continue;
                hidden[i] = true;
                anyHidden = true;
                raw.KeysHeld[i] = false;
            }
            return;
        }
        if (!anyHidden) return;
        anyHidden = false;
        for (var i = 0; i < hidden.Length; i++)
        {
            if (!hidden[i]) continue;
            if (raw.KeysHeld[i])
            {
                raw.KeysHeld[i] = false;
                raw.KeysPressed[i] = false;
                anyHidden = true;
            }
            else hidden[i] = false;
        }
    }
}
