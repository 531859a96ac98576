using Voidbore.Runtime.Input;

namespace Voidbore.Runtime.UI;

/// <summary>
/// One choice out of a few (ON / OFF, 60 / 120 / 144 / NONE). While selected, left and right step
/// through them; Submit, a click or a tap moves on to the next one, wrapping round. Up and down navigate.
/// </summary>
public sealed class Stepper : Selectable
{
    private int index;

    /// <summary>The words shown for each choice.</summary>
    public string[] Options = [];

    /// <summary>Shows the chosen word.</summary>
    public Text? ValueText;

    public Action<int>? OnValueChanged;

    public int Index
    {
        get => index;
        set
        {
            var clamped = Clamp(value);
            if (clamped == index) return;
            index = clamped;
            ShowValue();
            OnValueChanged?.Invoke(index);
        }
    }

    public void SetIndexWithoutNotify(int value)
    {
        index = Clamp(value);
        ShowValue();
    }

    private int Clamp(int value) => Options.Length == 0 ? 0 : Math.Clamp(value, 0, Options.Length - 1);

    private void ShowValue()
    {
        if (ValueText is not null && Options.Length > 0) ValueText.Value = Options[index];
    }

    protected internal override void Awake()
    {
        base.Awake();
        ShowValue();
    }

    private void Next()
    {
        if (Options.Length == 0 || !IsInteractable()) return;
        Index = (index + 1) % Options.Length;
    }

    protected internal override void OnPointerClick() => Next();

    protected internal override void OnSubmit()
    {
        FlashPressed();
        Next();
    }

    protected internal override bool HandleSelectedInput(InputState input)
    {
        if (!IsInteractable()) return false;
        var left = input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.DPadLeft);
        var right = input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.DPadRight);
        if (left == right) return input.GetKey(Key.Left) || input.GetKey(Key.Right);
        Index = index + (right ? 1 : -1);
        return true;
    }
}
