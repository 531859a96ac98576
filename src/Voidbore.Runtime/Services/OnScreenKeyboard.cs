namespace Voidbore.Runtime.Services;

/// <summary>
/// The touch platforms' on-screen keyboard. On a desktop pretending to be a phone, the host fills it from
/// the physical keyboard, so the phone's name-entry path can be played and tested.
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

    internal void Type(char c)
    {
        if (IsOpen && !char.IsControl(c)) Text += c;
    }

    internal void Backspace()
    {
        if (IsOpen && Text.Length > 0) Text = Text[..^1];
    }

    internal void Confirm()
    {
        if (!IsOpen) return;
        Done = true;
        IsOpen = false;
    }
}
