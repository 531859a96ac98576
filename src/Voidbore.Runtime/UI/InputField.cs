namespace Voidbore.Runtime.UI;

/// <summary>A single-line text field.</summary>
public sealed class InputField : Selectable
{
    public string Text = "";
}
