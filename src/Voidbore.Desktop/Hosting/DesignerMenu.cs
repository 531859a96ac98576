using System.Numerics;
using Raylib_cs;
using Voidbore.Desktop.Rendering;
using Voidbore.Desktop.Ui;
using Voidbore.Runtime.Design;
using Voidbore.Runtime.Scenes;
using Key = Voidbore.Runtime.Input.Key;

namespace Voidbore.Desktop.Hosting;

/// <summary>
/// The development run's designer menu: F1 opens it over the game with the active scene's designer
/// commands, one line per kind of component and command; Up/Down choose (the list scrolls), Enter runs
/// the command on every component of its kind, F1 or Escape close. While it is open the game gets no
/// keys and the host holds the scene still.
/// </summary>
internal sealed class DesignerMenu
{
    private const int FontSize = 18;
    private const int LineHeight = FontSize + 6;
    private readonly FontCache fonts;
    private readonly DesignerMenuList list = new();
    private string status = "";

    public DesignerMenu(FontCache fonts) { this.fonts = fonts; }

    public bool IsOpen { get; private set; }

    /// <summary>Handles the menu's keys; returns whether the menu holds the keyboard this frame.</summary>
    public bool Update(List<Key> pressed, Scene? scene)
    {
        foreach (var key in pressed)
        {
            if (key == Key.F1)
            {
                IsOpen = !IsOpen;
                if (IsOpen) list.Refresh(scene);
                continue;
            }
            if (!IsOpen) continue;
            switch (key)
            {
                case Key.Escape: IsOpen = false; break;
                case Key.Up: list.Move(-1); break;
                case Key.Down: list.Move(1); break;
                case Key.PageUp: list.Move(-list.VisibleRows); break;
                case Key.PageDown: list.Move(list.VisibleRows); break;
                case Key.Enter or Key.KeypadEnter:
                    if (list.ChosenEntry is { } entry)
                    {
                        var ran = entry.Run();
                        status = ran == entry.Commands.Count
                            ? $"Ran \"{entry.Label}\"{(ran > 1 ? $" on {ran}" : "")}"
                            : $"\"{entry.Label}\" ran on {ran} of {entry.Commands.Count}";
                        list.Refresh(scene);
                    }
                    break;
            }
        }
        // Pressed and released at once, F1 still leaves the menu holding the keys for this frame.
        return IsOpen || pressed.Contains(Key.F1);
    }

    public void Draw(FrameRecord record, int screenHeight)
    {
        if (!IsOpen) return;
        var font = fonts.Get(FontSize, false);
        list.VisibleRows = Math.Max(3, (screenHeight - 24 - 16) / LineHeight - 3);
        var shown = Math.Min(list.Entries.Count, list.VisibleRows);
        var rows = Math.Max(1, shown) + 3;
        var width = 620;
        var box = new Rectangle(12, 12, width, rows * LineHeight + 16);
        record.Rectangle(box, new Color(10, 12, 20, 225), outline: false);
        record.Rectangle(box, new Color(120, 200, 255, 255), outline: true);
        var y = 20f;
        Line(record, font, "Designer commands  (Up/Down, Enter to run, F1 to close; the game waits)", 24, y, new Color(120, 200, 255, 255));
        y += LineHeight;
        if (list.Entries.Count == 0)
        {
            Line(record, font, "This scene has no designer commands.", 24, y, Color.LightGray);
            y += LineHeight;
        }
        for (var i = list.Top; i < list.Top + shown; i++)
        {
            var selected = i == list.Chosen;
            if (selected) record.Rectangle(new Rectangle(16, (int)y - 2, width - 8, LineHeight), new Color(40, 80, 120, 255), outline: false);
            Line(record, font, list.Entries[i].Title, 24, y, selected ? Color.White : Color.LightGray);
            y += LineHeight;
        }
        if (list.Entries.Count > shown)
            Line(record, font, $"{list.Top + 1}-{list.Top + shown} of {list.Entries.Count}", 24, y, Color.Gray);
        if (status.Length > 0) Line(record, font, status, 24, y + LineHeight, new Color(160, 255, 160, 255));
    }

    private static void Line(FrameRecord record, LoadedFont font, string text, float x, float y, Color color) =>
        record.Text(font.Font, text, new Vector2(x, y), FontSize, color);
}
