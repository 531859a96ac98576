using Voidbore.Runtime.Input;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Replays;

/// <summary>
/// F2, or Y on a pad, presses the window's WATCH button, also while the name field has the keyboard.
/// The press goes through the UI's own input handling in the next frame, where a click would land.
/// </summary>
public sealed class WatchShortcut : Component
{
    public Button? button;

    protected override void Update()
    {
        if (button is null || !button.IsInteractable()) return;
        if (!Engine.Input.GetKeyDown(Key.F2) && !Engine.Input.GetPadButtonDown(PadButton.North)) return;
        EventSystem.Of(Scene)?.PressOnNextUpdate(button);
    }
}
