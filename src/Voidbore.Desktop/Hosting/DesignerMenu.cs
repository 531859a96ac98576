using System.Numerics;
using Raylib_cs;
using Voidbore.Desktop.Ui;
using Voidbore.Runtime.Design;
using Voidbore.Runtime.Scenes;
using Key = Voidbore.Runtime.Input.Key;

namespace Voidbore.Desktop.Hosting;

/// <summary>
/// The development run's designer menu: F1 opens it over the game with the active scene's designer
/// commands; Up/Down choose, Enter runs, F1 or Escape close. While it is open the game gets no keys.
/// </summary>
public sealed unsafe class DesignerMenu
{
    private const int FontSize = 18;
    private readonly FontCache fonts;
    private List<DesignerCommand> commands = new();
    private int chosen;
    private string status = "";
    private int[] codepoints = new int[128];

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
                if (IsOpen) Refresh(scene);
                continue;
            }
            if (!IsOpen) continue;
            switch (key)
            {
                case Key.Escape: IsOpen = false; break;
                case Key.Up: if (commands.Count > 0) chosen = (chosen + commands.Count - 1) % commands.Count; break;
                case Key.Down: if (commands.Count > 0) chosen = (chosen + 1) % commands.Count; break;
                case Key.Enter or Key.KeypadEnter:
                    if (chosen < commands.Count)
                    {
                        var command = commands[chosen];
                        status = command.Run() ? $"Ran \"{command.Label}\"" : $"\"{command.Label}\" did not run";
                        Refresh(scene);
                    }
                    break;
            }
        }
        return IsOpen;
    }

    private void Refresh(Scene? scene)
    {
        commands = scene is null ? new List<DesignerCommand>() : DesignerCommands.List(scene);
        chosen = Math.Clamp(chosen, 0, Math.Max(0, commands.Count - 1));
    }

    public void Draw()
    {
        if (!IsOpen) return;
        var font = fonts.Get(FontSize, false);
        var lineHeight = FontSize + 6;
        var rows = commands.Count + 3;
        var width = 520;
        Raylib.DrawRectangle(12, 12, width, rows * lineHeight + 16, new Color(10, 12, 20, 225));
        Raylib.DrawRectangleLines(12, 12, width, rows * lineHeight + 16, new Color(120, 200, 255, 255));
        var y = 20f;
        Line(font, "Designer commands  (Up/Down, Enter to run, F1 to close)", 24, y, new Color(120, 200, 255, 255));
        y += lineHeight;
        if (commands.Count == 0)
        {
            Line(font, "This scene has no designer commands.", 24, y, Color.LightGray);
            y += lineHeight;
        }
        for (var i = 0; i < commands.Count; i++)
        {
            var selected = i == chosen;
            if (selected) Raylib.DrawRectangle(16, (int)y - 2, width - 8, lineHeight, new Color(40, 80, 120, 255));
            Line(font, commands[i].Title, 24, y, selected ? Color.White : Color.LightGray);
            y += lineHeight;
        }
        if (status.Length > 0) Line(font, status, 24, y + 4, new Color(160, 255, 160, 255));
    }

    private void Line(LoadedFont font, string text, float x, float y, Color color)
    {
        if (codepoints.Length < text.Length) codepoints = new int[text.Length * 2];
        for (var i = 0; i < text.Length; i++) codepoints[i] = text[i];
        fixed (int* p = codepoints) Raylib.DrawTextCodepoints(font.Font, p, text.Length, new Vector2(x, y), FontSize, 0, color);
    }
}
