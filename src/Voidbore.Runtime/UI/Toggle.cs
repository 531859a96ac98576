namespace Voidbore.Runtime.UI;

/// <summary>
/// A check box with a change event; its checkmark graphic is shown while it is on. What it shows follows
/// its value however the value was set; only a notified change is answered as a choice.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool isOn;

    public Action<bool>? OnValueChanged;

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? Checkmark;

    /// <summary>Told the value whenever the toggle shows it, notified or not: for what shows the state besides the checkmark.</summary>
    public Action<bool>? StateShown;

    /// <summary>Setting a different value raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            ShowCheckmark();
            OnValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowCheckmark();
    }

    private void ShowCheckmark()
    {
        if (Checkmark is not null) Checkmark.Enabled = isOn;
        StateShown?.Invoke(isOn);
    }

    protected internal override void Awake()
    {
        base.Awake();
        ShowCheckmark();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowCheckmark();
    }

    private void Flip()
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    protected internal override void OnPointerClick() => Flip();

    protected internal override void OnSubmit()
    {
        if (!IsInteractable()) return;
        FlashPressed();
        Flip();
    }
}
