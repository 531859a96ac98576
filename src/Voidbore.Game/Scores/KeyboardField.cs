using Voidbore.Game.Composition;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Scores;

/// <summary>
/// On touch platforms a tap on the name field brings up the on-screen keyboard with the field's
/// text, and the field follows what is typed there until the keyboard closes.
/// </summary>
public sealed class KeyboardField : GameComponent
{
    private InputField? field;
    private bool opened;

    protected override void Awake() => field = GetComponent<InputField>();

    protected override void Update()
    {
        if (field is null || !Engine.Device.IsMobilePlatform) return;
        var keyboard = Engine.Device.Keyboard;
        if (!opened)
        {
            if (!field.IsFocused || keyboard.IsOpen) return;
            // Selected, as the desktop field is: typing replaces the offered name rather than adding to it.
            keyboard.Open(field.Text, selectAll: true);
            keyboard.CharacterLimit = field.CharacterLimit;
            opened = true;
        }
        if (field.Text != keyboard.Text || field.AllSelected != keyboard.AllSelected) field.Mirror(keyboard.Text, keyboard.AllSelected);
        if (keyboard.IsOpen) return;
        opened = false;
        field.DeactivateInputField();
    }

    protected override void OnDisable()
    {
        if (!opened) return;
        opened = false;
        Engine.Device.Keyboard.Close();
    }
}
