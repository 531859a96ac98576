using Voidbore.Game.Composition;
using Voidbore.Runtime.Scenes;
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
        var now = (float)Engine.Time.RealtimeSinceStartup;
        if (!(now > end)) return;
        placeholder.Value = i % 2 == 0 ? withUnderscore : text!;
        i++;
        end = now + BlinkSeconds;
    }
}
