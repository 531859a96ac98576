using System.Text;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Input;

/// <summary>
/// A help text that names the player's keys: "{laser}" in <see cref="template"/> becomes the first key
/// bound to the laser ("{laser.pad}" its first pad button). Filled each time its window opens, so a
/// rebinding shows on the next visit. Without bindings in the scene the <see cref="fallback"/> stays.
/// </summary>
public sealed class BoundText : Composition.GameComponent
{
    public string template = "";
    public Text? label;

    private int shownVersion = -1;

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if (Scene.Services.TryGet<PlayerBindings>() is { } b && b.Version != shownVersion) Refresh();
    }

    private void Refresh()
    {
        label ??= Entity.GetComponent<Text>();
        if (label is null || Scene.Services.TryGet<PlayerBindings>() is not { } bindings) return;
        shownVersion = bindings.Version;
        label.Value = Fill(template, bindings);
    }

    public static string Fill(string template, PlayerBindings bindings)
    {
        var text = new StringBuilder(template.Length + 16);
        var i = 0;
        while (i < template.Length)
        {
            var open = template.IndexOf('{', i);
            var close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (close < 0)
            {
                text.Append(template, i, template.Length - i);
                break;
            }
            text.Append(template, i, open - i);
            var token = template[(open + 1)..close];
            var pad = token.EndsWith(".pad", StringComparison.Ordinal);
            var id = pad ? token[..^4] : token;
            var action = Array.Find(PlayerBindings.Actions, a => a.Id == id);
            if (action is null) text.Append(template, open, close - open + 1);
            else if (pad) text.Append(bindings.PadOf(action) is { Count: > 0 } buttons ? BindingNames.Pad(buttons[0]) : "-");
            else text.Append(bindings.FirstKeyText(id));
            i = close + 1;
        }
        return text.ToString();
    }
}
