namespace Voidbore.Runtime.UI;

/// <summary>A button: clicked by mouse or touch, or by Submit while selected.</summary>
public sealed class Button : Selectable
{
    public Action? OnClick;

    /// <summary>Clicks the button as a player would, if it can be clicked.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        OnClick?.Invoke();
    }

    protected internal override void OnPointerClick() => Press();

    protected internal override void OnSubmit()
    {
        if (!IsInteractable()) return;
        FlashPressed();
        Press();
    }
}
