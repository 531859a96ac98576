/*
 * Builds the key panel for name entry: four rows of ten character keys taken from Rows, then one
 * row of three wide keys for space, delete and done. Build sizes the panel from the key and gap
 * constants, places the keys by their centres and hands the finished panel to the field. A click
 * passes the key's label to KeyboardPanel.Press, which does the typing. The panel is left
 * inactive, and nothing here shows it.
 */
using System.Numerics;
using Voidbore.Game.Scores;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;
using static Voidbore.Game.Composition.WindowsContent;

namespace Voidbore.Game.Composition;

/// <summary>The on-screen keyboard's key panel over the name entry: a grid the d-pad, the stick, a mouse or a finger can reach.</summary>
public static class KeyboardContent
{
    public const string PanelName = "KeyPanel";

    /// <summary>
    /// Build takes ten columns and four rows for granted in its size sums and in the place of the
    /// wide keys, so a longer row or a fifth one needs those numbers changed too.
    /// </summary>
    private static readonly string[][] Rows =
    [
        ["1", "2", "3", "4", "5", "6", "7", "8", "9", "0"],
        ["Q", "W", "E", "R", "T", "Y", "U", "I", "O", "P"],
        ["A", "S", "D", "F", "G", "H", "J", "K", "L", "-"],
        ["Z", "X", "C", "V", "B", "N", "M", ".", "_", "!"],
    ];

    private const float Key = 58f;
    private const float Gap = 6f;

    public static Entity Build(Entity window, KeyboardField field)
    {
        // Ten keys, nine gaps and 20 units of margin at each side: 580 + 54 + 40 = 674. The
        // height, 290 + 24 + 70 = 384, counts the wide row as a fifth row and leaves room for the
        // help line at the foot.
        var width = 10 * Key + 9 * Gap + 40;
        var height = 5 * Key + 4 * Gap + 70;
        var panel = window.AddChild(PanelName);
        // Over the hints on the left, so the name field on the right stays in sight while typing.
        panel.AddComponent<RectTransform>().Set(Center, Center, Center, new Vector2(-294, -126), new Vector2(width, height));
        var shade = Panel(panel, "Shade", new Color(0.01f, 0.015f, 0.04f, 0.94f));
        shade.Layout().Stretch();
        Frame(panel, "KeyFrame");
        Label(panel, "Help", "A: TYPE     B: DELETE     START: DONE", 15, TextDim, HorizontalAlign.Center)
            .Layout().Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(-40, 20));
        var keys = panel.AddComponent<KeyboardPanel>();

        // Positions are key centres measured from the panel's centre, hence the half key: top is
        // 192 - 20 - 29 = 143 and left is -337 + 20 + 29 = -288. The tenth column lands at -288 +
        // 9 * 64 = 288, which mirrors the first.
        var top = height * 0.5f - 20 - Key * 0.5f;
        var left = -width * 0.5f + 20 + Key * 0.5f;
        for (var row = 0; row < Rows.Length; row++)
        {
            for (var column = 0; column < Rows[row].Length; column++)
            {
                var label = Rows[row][column];
                var button = KeyButton(panel, label, new Vector2(left + column * (Key + Gap), top - row * (Key + Gap)), new Vector2(Key, Key), keys);
                // Only the first pass assigns, so the first key is the "1" at the top left.
                keys.firstKey ??= button;
            }
        }
        var bottom = top - 4 * (Key + Gap);
        // Three keys and two gaps fill the same 634 units as ten keys: (634 - 12) / 3 is about
        // 207.3, so both edges line up with the rows above.
        var wide = (10 * Key + 9 * Gap - 2 * Gap) / 3f;
        var x = -width * 0.5f + 20 + wide * 0.5f;
        foreach (var label in new[] { KeyboardPanel.SpaceKey, KeyboardPanel.DeleteKey, KeyboardPanel.DoneKey })
        {
            KeyButton(panel, label, new Vector2(x, bottom), new Vector2(wide, Key), keys);
            x += wide + Gap;
        }
        field.panel = panel;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The label does three jobs: it names the entity, is the text shown, and is the value given to
    /// Press. Labels of more than one character get the smaller font.
    /// </summary>
    private static Button KeyButton(Entity panel, string label, Vector2 position, Vector2 size, KeyboardPanel keys) =>
        MenuButton(Node(panel, "Key_" + label, Center, position, size), label, label.Length > 1 ? 20 : 26, () => keys.Press(label));
}
