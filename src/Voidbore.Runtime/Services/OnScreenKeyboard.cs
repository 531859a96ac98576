namespace Voidbore.Runtime.Services;

/// <summary>
/// The on-screen keyboard: the touch platforms' own, and the one a pad player types with on the desktop.
/// The game's key panel types into it; on a desktop the host also fills it from the physical keyboard,
/// so the phone's name-entry path can be played and tested.
/// </summary>
public sealed class OnScreenKeyboard
{
    public bool IsOpen { get; private set; }
    public string Text { get; set; } = "";

    /// <summary>Set when the player confirmed the text (the keyboard's done key).</summary>
    public bool Done { get; private set; }

    /// <summary>The whole text is selected: the first character typed, or a Backspace, replaces it.</summary>
    public bool AllSelected { get; private set; }

    /// <summary>Most characters the keyboard takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public void Open(string text, bool selectAll = false)
    {
        Text = text;
        IsOpen = true;
        Done = false;
        AllSelected = selectAll && text.Length > 0;
        CharacterLimit = 0;
    }

    public void Close()
    {
        IsOpen = false;
        AllSelected = false;
    }

    public void Type(char c)
    {
        if (!IsOpen || char.IsControl(c)) return;
        if (AllSelected)
        {
            Text = "";
            AllSelected = false;
        }
        if (CharacterLimit > 0 && Text.Length >= CharacterLimit) return;
        Text += c;
    }

    public void Backspace()
    {
        if (!IsOpen) return;
        if (AllSelected)
        {
            Text = "";
            AllSelected = false;
            return;
        }
        if (Text.Length > 0) Text = Text[..^1];
    }

    public void Confirm()
    {
        if (!IsOpen) return;
        Done = true;
        IsOpen = false;
        AllSelected = false;
    }
}
