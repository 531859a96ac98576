using Voidbore.Game.Composition;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Scores;

/// <summary>
/// On touch platforms a tap on the name field brings up the on-screen keyboard with the field's
/// text; anywhere, the pad's Y (north) button does, so a name can be typed with a pad alone. The
/// field follows what is typed there until the keyboard closes, and the key panel shows while it is open.
/// </summary>
public sealed class KeyboardField : GameComponent
{
    private InputField? field;
    private bool opened;

    /// <summary>The drawn keys, shown while the keyboard is open.</summary>
    public Runtime.Scenes.Entity? panel;

    protected override void Awake() => field = GetComponent<InputField>();

    protected override void Update()
    {
        if (field is null) return;
        var keyboard = Engine.Device.Keyboard;
        var mobile = Engine.Device.IsMobilePlatform;
        if (!opened)
        {
            var tapped = mobile && field.IsFocused;
            var pad = Engine.Input.GetPadButtonDown(Runtime.Input.PadButton.North);
            if (keyboard.IsOpen) opened = true;
            else if (tapped || pad)
            {
                // A tap selects it all, as the desktop field is when it takes the keyboard: typing replaces the
                // offered name. The pad's key panel edits it where it stands.
                keyboard.Open(field.Text, selectAll: tapped);
                keyboard.CharacterLimit = field.CharacterLimit;
                opened = true;
            }
            else
            {
                ShowPanel(false);
                return;
            }
        }
        ShowPanel(keyboard.IsOpen);
        if (field.Text != keyboard.Text || field.AllSelected != keyboard.AllSelected) field.Mirror(keyboard.Text, keyboard.AllSelected);
        if (keyboard.IsOpen) return;
        opened = false;
        field.DeactivateInputField();
        if (!mobile) field.Select();
    }

    private void ShowPanel(bool shown)
    {
        if (panel is not null && panel.ActiveSelf != shown) panel.SetActive(shown);
    }

    protected override void OnDisable()
    {
        ShowPanel(false);
        if (!opened) return;
        opened = false;
        Engine.Device.Keyboard.Close();
    }
}
