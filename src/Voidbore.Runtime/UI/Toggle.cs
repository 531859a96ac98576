namespace Voidbore.Runtime.UI;

/// <summary>A check box with a change event.</summary>
public sealed class Toggle : Selectable
{
    public bool IsOn;
    public Action<bool>? OnValueChanged;
}
