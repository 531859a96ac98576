namespace Voidbore.Runtime.UI;

/// <summary>A button: clicked by mouse or touch, or by Submit while selected.</summary>
public sealed class Button : Selectable
{
    public Action? OnClick;
}
