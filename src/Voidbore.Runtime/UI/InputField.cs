using Voidbore.Runtime.Input;

namespace Voidbore.Runtime.UI;

/// <summary>
/// A single-line text field. Selecting it and activating it (a click, a tap, Submit while selected, or
/// <see cref="ActivateInputField"/>) gives it the keyboard: typed characters go in at the caret,
/// Backspace and Delete remove, Left/Right/Home/End move the caret. Activation selects the whole text, so the
/// first key typed replaces it. Enter ends the edit, Escape ends it
/// and restores the text it had when activated; both raise <see cref="OnEndEdit"/>, as does losing the selection.
/// </summary>
public sealed class InputField : Selectable
{
    private string text = "";
    private string textAtActivation = "";
    private double focusTime;
    private double backspaceRepeatAt;
    private double deleteRepeatAt;

    /// <summary>The label that shows the text; the field keeps it in step.</summary>
    public Text? TextComponent;

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder;

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit;

    /// <summary>Typed characters this refuses do not go in (null takes every character).</summary>
    public Func<char, bool>? AcceptCharacter;

    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float CaretBlinkRate = 0.85f;

    public float CaretWidth = 2f;

    /// <summary>Activation selects the whole text, so typing replaces an offered name instead of appending to it.</summary>
    public bool SelectAllOnFocus = true;

    /// <summary>The whole text is selected: the next character or deletion replaces it.</summary>
    public bool AllSelected { get; private set; }

    /// <summary>
    /// Real seconds after activation during which the field takes no input. Keys already held when it
    /// was activated are ignored for longer still, until each is released, so what a player was
    /// holding or mashing when the field appeared does not type into it.
    /// </summary>
    public float InputDelay;

    private readonly bool[] heldAtActivation = new bool[Input.KeyCount.Keys];
    private readonly double[] upSince = new double[Input.KeyCount.Keys];
    private bool anyHeldAtActivation;
    private double guardUntil;

    /// <summary>
    /// Real seconds a key held at activation must stay up to count as released: a system's key repeat can
    /// show as a release and a new press between two frames, and that is still the same held key.
    /// </summary>
    public const double ReleaseSettleSeconds = 0.15;

    /// <summary>Whether the field is still ignoring input after its activation (see <see cref="InputDelay"/>).</summary>
    public bool IgnoringInput
    {
        get
        {
            if (!IsFocused || Entity.Scene is null) return false;
            if (Engine.Time.RealtimeSinceStartup < guardUntil) return true;
            if (!anyHeldAtActivation) return false;
            var input = Engine.Input;
            var now = Engine.Time.RealtimeSinceStartup;
            var still = false;
            for (var i = 1; i < heldAtActivation.Length; i++)
            {
                if (!heldAtActivation[i]) continue;
                if (input.GetKey((Key)i) || input.GetKeyDown((Key)i)) upSince[i] = -1;
                else if (upSince[i] < 0) upSince[i] = now;
                if (upSince[i] >= 0 && now - upSince[i] >= ReleaseSettleSeconds) heldAtActivation[i] = false;
                else still = true;
            }
            anyHeldAtActivation = still;
            return still;
        }
    }

    /// <summary>Raised when a typed character is refused because the text is at <see cref="CharacterLimit"/>.</summary>
    public Action? OnLimitReached;

    public Action<string>? OnValueChanged;
    public Action<string>? OnEndEdit;

    /// <summary>Setting the text raises <see cref="OnValueChanged"/> when it changes; it is cut to the character limit.</summary>
    public string Text
    {
        get => text;
        set
        {
            var next = Limit(value ?? "");
            if (next == text) { Refresh(); return; }
            text = next;
            CaretPosition = Math.Min(CaretPosition, text.Length);
            Refresh();
            OnValueChanged?.Invoke(text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        text = Limit(value ?? "");
        CaretPosition = Math.Min(CaretPosition, text.Length);
        Refresh();
    }

    public bool IsFocused { get; private set; }

    /// <summary>The caret's place as a count of characters before it.</summary>
    public int CaretPosition { get; private set; }

    /// <summary>Whether the caret is drawn this frame (focused, and in the on half of its blink).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused || Entity.Scene is null) return false;
            if (CaretBlinkRate <= 0) return true;
            var elapsed = Engine.Time.RealtimeSinceStartup - focusTime;
            return elapsed * CaretBlinkRate % 1.0 < 0.5;
        }
    }

    /// <summary>Gives the field the keyboard, caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (!IsSelected) Select();
        if (IsFocused) return;
        IsFocused = true;
        if (Entity.Scene is not null) Engine.Input.CaptureText(this);
        textAtActivation = text;
        CaretPosition = text.Length;
        AllSelected = SelectAllOnFocus && text.Length > 0;
        focusTime = Entity.Scene is null ? 0 : Engine.Time.RealtimeSinceStartup;
        GuardAgainstHeldKeys();
    }

    private void GuardAgainstHeldKeys()
    {
        Array.Clear(heldAtActivation);
        anyHeldAtActivation = false;
        guardUntil = 0;
        if (Entity.Scene is null || InputDelay <= 0) return;
        guardUntil = Engine.Time.RealtimeSinceStartup + InputDelay;
        var input = Engine.Input;
        for (var i = 1; i < heldAtActivation.Length; i++)
        {
            if (!input.GetKey((Key)i)) continue;
            heldAtActivation[i] = true;
            upSince[i] = -1;
            anyHeldAtActivation = true;
        }
    }

    /// <summary>
    /// Shows text edited somewhere else (the on-screen keyboard) without raising events; with
    /// <paramref name="allSelected"/> it is drawn selected, as that keyboard holds it.
    /// </summary>
    public void Mirror(string value, bool allSelected)
    {
        SetTextWithoutNotify(value);
        CaretPosition = text.Length;
        AllSelected = allSelected && text.Length > 0;
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        AllSelected = false;
        if (Entity.Scene is not null) Engine.Input.ReleaseText(this);
        OnEndEdit?.Invoke(text);
    }

    public void MoveTextEnd() => CaretPosition = text.Length;

    private string Limit(string value) => CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;

    private void Refresh()
    {
        if (TextComponent is not null) TextComponent.Value = text;
        if (Placeholder is not null) Placeholder.Enabled = text.Length == 0;
    }

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void OnDestroy()
    {
        if (Entity.Scene is not null) Engine.Input.ReleaseText(this);
    }

    protected internal override void OnPointerClick() => ActivateInputField();

    protected internal override void OnSubmit() => ActivateInputField();

    protected internal override void OnDeselect() => DeactivateInputField();

    protected internal override bool HandleSelectedInput(InputState input)
    {
        if (!IsFocused) return false;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return false;
        }
        // Still guarded: the keys go nowhere, not even to navigation.
        if (IgnoringInput) return true;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            DeactivateInputField();
            return true;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            SetTextWithoutNotify(textAtActivation);
            OnValueChanged?.Invoke(text);
            DeactivateInputField();
            return true;
        }
        var now = Engine.Time.RealtimeSinceStartup;
        var changed = false;
        var selectionDeleted = false;
        if (AllSelected && (input.TypedCharacters.Length > 0 || input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.Delete)))
        {
            AllSelected = false;
            text = "";
            CaretPosition = 0;
            changed = true;
            selectionDeleted = input.TypedCharacters.Length == 0;
            if (selectionDeleted) backspaceRepeatAt = deleteRepeatAt = now + 0.5;
        }
        if (AllSelected && (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Home) || input.GetKeyDown(Key.End)))
            AllSelected = false;
        foreach (var c in input.TypedCharacters)
        {
            if (CharacterLimit > 0 && text.Length >= CharacterLimit)
            {
                OnLimitReached?.Invoke();
                break;
            }
            if (AcceptCharacter is not null && !AcceptCharacter(c)) continue;
            text = text.Insert(CaretPosition, c.ToString());
            CaretPosition++;
            changed = true;
        }
        if (!selectionDeleted && Repeats(input, Key.Backspace, now, ref backspaceRepeatAt) && CaretPosition > 0)
        {
            text = text.Remove(CaretPosition - 1, 1);
            CaretPosition--;
            changed = true;
        }
        if (!selectionDeleted && Repeats(input, Key.Delete, now, ref deleteRepeatAt) && CaretPosition < text.Length)
        {
            text = text.Remove(CaretPosition, 1);
            changed = true;
        }
        if (input.GetKeyDown(Key.Left) && CaretPosition > 0) CaretPosition--;
        if (input.GetKeyDown(Key.Right) && CaretPosition < text.Length) CaretPosition++;
        if (input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (input.GetKeyDown(Key.End)) CaretPosition = text.Length;
        if (input.AnyKeyDown || input.TypedCharacters.Length > 0) focusTime = now;
        if (changed)
        {
            Refresh();
            OnValueChanged?.Invoke(text);
        }
        // A focused field keeps every key to itself.
        return true;
    }

    /// <summary>Down this frame, or held long enough to repeat (after 0.5 s, 20 times a second).</summary>
    private static bool Repeats(InputState input, Key key, double now, ref double nextAt)
    {
        if (input.GetKeyDown(key))
        {
            nextAt = now + 0.5;
            return true;
        }
        if (!input.GetKey(key) || now < nextAt) return false;
        nextAt = now + 0.05;
        return true;
    }
}
