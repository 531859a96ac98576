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

    public void Open(string text)
    {
        Text = text;
        IsOpen = true;
        Done = false;
    }

    public void Close() => IsOpen = false;

    public void Type(char c)
    {
        if (IsOpen && !char.IsControl(c)) Text += c;
    }

    public void Backspace()
    {
        if (IsOpen && Text.Length > 0) Text = Text[..^1];
    }

    public void Confirm()
    {
        if (!IsOpen) return;
        Done = true;
        IsOpen = false;
    }
}
