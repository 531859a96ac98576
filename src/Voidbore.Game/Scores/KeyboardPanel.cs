using Voidbore.Game.Composition;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Scores;

/// <summary>
/// The keys drawn for the on-screen keyboard: tapped on a phone, or chosen with the d-pad or stick and
/// pressed with A on a pad. B deletes, Start is done. Only characters a name may hold go in, up to
/// the name's length.
/// </summary>
public sealed class KeyboardPanel : GameComponent
{
    public const string DoneKey = "DONE";
    public const string DeleteKey = "DEL";
    public const string SpaceKey = "SPACE";

    public Button? firstKey;
    public int characterLimit = NameRule.MaxLength;

    // A finger needs no selection; a pad starts on the first key.
    protected override void OnEnable()
    {
        if (firstKey is not null && !Engine.Device.IsMobilePlatform) firstKey.Select();
    }

    protected override void Update()
    {
        var keyboard = Engine.Device.Keyboard;
        if (!keyboard.IsOpen) return;
        if (Engine.Input.GetPadButtonDown(PadButton.East)) keyboard.Backspace();
        if (Engine.Input.GetPadButtonDown(PadButton.Start)) keyboard.Confirm();
    }

    /// <summary>What a key does when pressed.</summary>
    public void Press(string key)
    {
        var keyboard = Engine.Device.Keyboard;
        if (!keyboard.IsOpen) return;
        AudioEvent?.ClickButton();
        switch (key)
        {
            case DoneKey: keyboard.Confirm(); return;
            case DeleteKey: keyboard.Backspace(); return;
            case SpaceKey: TypeOne(' '); return;
        }
        foreach (var c in key) TypeOne(c);
    }

    private void TypeOne(char c)
    {
        var keyboard = Engine.Device.Keyboard;
        if (keyboard.Text.Length >= characterLimit || !NameRule.AcceptsCharacter(c)) return;
        keyboard.Type(c);
    }
}
