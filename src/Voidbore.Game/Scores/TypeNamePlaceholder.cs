using Voidbore.Game.Composition;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Scores;

/// <summary>Makes the label on its own entity end in a blinking underscore, in real time.</summary>
public sealed class TypeNamePlaceholder : GameComponent
{
    public const float BlinkSeconds = 0.3f;

    public string? text;
    public Text? placeholder;
    public float end;
    public int i;

    /// <summary>
    /// The name field the prompt belongs to. While it has the keyboard it draws its own caret, and one
    /// blinking mark is enough: the prompt then holds still, without its underscore.
    /// </summary>
    public InputField? field;

    // Built once, so the blink itself allocates nothing.
    private string withUnderscore = "_";

    protected override void Start()
    {
        placeholder = GetComponent<Text>();
        text = placeholder?.Value ?? "";
        withUnderscore = text + "_";
    }

    protected override void Update()
    {
        if (placeholder is null) return;
        if (field is not null && field.IsFocused)
        {
            if (!ReferenceEquals(placeholder.Value, text)) placeholder.Value = text!;
            return;
        }
        var now = (float)Engine.Time.RealtimeSinceStartup;
        if (!(now > end)) return;
        placeholder.Value = i % 2 == 0 ? withUnderscore : text!;
        i++;
        end = now + BlinkSeconds;
    }
}
