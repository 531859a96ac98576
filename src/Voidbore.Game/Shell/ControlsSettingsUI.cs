using Voidbore.Game.Input;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Shell;

/// <summary>
/// The CONTROLS page: one row per action with its keys and pad buttons. Choosing a row waits for the
/// next key or pad button and binds it (a key another action had swaps over); Escape cancels the wait.
/// </summary>
public sealed class ControlsSettingsUI : SettingsPageUI
{
    public const string WaitingText = "PRESS A KEY OR A PAD BUTTON  -  ESC OR BACK CANCELS";

    public Text? prompt;
    public string idlePrompt = "";
    public readonly List<(BindableAction Action, Text Keys, Text Pad)> rows = new();

    private BindableAction? waitingFor;
    private long waitStartedFrame;

    public bool IsWaiting => waitingFor is not null;

    protected override bool Busy => waitingFor is not null;

    private PlayerBindings? Bindings => Scene.Services.TryGet<PlayerBindings>();

    public void ShowBindings()
    {
        var bindings = Bindings;
        if (bindings is null) return;
        foreach (var (action, keys, pad) in rows)
        {
            keys.Value = bindings.KeyText(action);
            pad.Value = bindings.PadText(action);
        }
    }

    /// <summary>A row was chosen: the next key or button pressed (from the next frame on) is its new binding.</summary>
    public void BeginRebind(BindableAction action)
    {
        waitingFor = action;
        waitStartedFrame = Engine.Input.FrameCount;
        if (EventSystem.Of(Scene) is { } events) events.SendNavigationEvents = false;
        if (prompt is not null) prompt.Value = $"{action.Label}: {WaitingText}";
        AudioEvent?.ClickButton();
    }

    public void ResetToDefaults()
    {
        Bindings?.ResetToDefaults();
        ShowBindings();
        AudioEvent?.ClickButton();
    }

    protected override void Tick()
    {
        if (waitingFor is not { } action) return;
        // The press that chose the row is not the new key.
        if (Engine.Input.FrameCount <= waitStartedFrame) return;
        var input = Engine.Input;
        // Escape, or the pad's Back, cancels: a pad player has no Escape key.
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.Back))
        {
            EndWait();
            return;
        }
        if (input.TryGetKeyDown(out var key) && IsBindable(key))
        {
            Bindings?.BindKey(action, key);
            EndWait();
        }
        else if (input.TryGetPadButtonDown(out var button) && button is not (PadButton.Back or PadButton.Guide))
        {
            Bindings?.BindPad(action, button);
            EndWait();
        }
    }

    /// <summary>Escape leaves windows and F11, F12 belong to the window itself; a key of those would bind nothing usable.</summary>
    public static bool IsBindable(Key key) => key is not (Key.None or Key.Escape or Key.F11 or Key.F12 or Key.Back);

    private void EndWait()
    {
        waitingFor = null;
        if (EventSystem.Of(Scene) is { } events) events.SendNavigationEvents = true;
        if (prompt is not null) prompt.Value = idlePrompt;
        // The key just bound must not also press the row again or leave the page.
        Controller.Reset();
        ShowBindings();
        AudioEvent?.ClickButton();
    }

    public override System.Collections.IEnumerator DeactivateWindow()
    {
        if (waitingFor is not null) EndWait();
        return base.DeactivateWindow();
    }
}
