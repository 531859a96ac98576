using Voidbore.Desktop.Tests.EndToEnd;
using Voidbore.Runtime.UI;
using Voidbore.Testing;

namespace Voidbore.Desktop.Tests.Window;

/// <summary>
/// The main menu, the settings and an empty highscore list in a real window on a first start, through
/// scripted keys: which button shows the focus mark, and what the empty list shows and does not show.
/// </summary>
[Collection("Desktop window")]
public sealed class MenuScreensTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("vb-menus-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    private string Shot(string name) => Path.Combine(home, "shots", name);

    [Fact]
    public void The_focus_mark_follows_the_keys_and_comes_back_with_them_and_an_empty_list_shows_no_number()
    {
        var script = Path.Combine(home, "menus.txt");
        File.WriteAllText(script, string.Join('\n',
            $"80 screenshot {Shot("menu.png")}",
            "100 tap Down",
            $"130 screenshot {Shot("menu-settings.png")}",
            "140 tap Down",
            "150 tap Enter",
            $"260 screenshot {Shot("highscore-empty.png")}",
            "270 tap Escape",
            $"330 screenshot {Shot("menu-back.png")}",
            "340 tap Up",
            "350 tap Enter",
            $"430 screenshot {Shot("settings.png")}",
            ""));
        DesktopProcess.Result result;
        using (var display = XvfbServer.Start(90))
            result = DesktopProcess.Run(display.Display, home, TimeSpan.FromSeconds(300), "--input-script", script, "--frames", "440");
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Errors}");

        var layout = MainMenuLayout.Measure(80);
        string Focused(string shot)
        {
            var picture = new Screenshot(Shot(shot));
            var marked = new List<string>();
            foreach (var (name, rect) in layout.Buttons)
            {
                // The focus ring runs a few pixels outside the button; nothing else is drawn there.
                var left = new UiRect(rect.X - 9, rect.Y + rect.Height * 0.3f, 8, rect.Height * 0.4f);
                var right = new UiRect(rect.XMax + 1, rect.Y + rect.Height * 0.3f, 8, rect.Height * 0.4f);
                if (Ink.BrightShare(picture, left, 90) > 0.12f && Ink.BrightShare(picture, right, 90) > 0.12f) marked.Add(name);
            }
            Assert.True(marked.Count == 1, $"{shot}: the focus mark is on [{string.Join(", ", marked)}], not on exactly one button");
            return marked[0];
        }
        Assert.Equal("Play", Focused("menu.png"));
        Assert.Equal("SettingsButton", Focused("menu-settings.png"));
        // Back from the highscores, the focus is where it was when the window opened.
        Assert.Equal("HighscoresButton", Focused("menu-back.png"));

        var empty = new Screenshot(Shot("highscore-empty.png"));
        var road = RoadLayout.Measure();
        // No run was played: no number at the top, where the overlay puts the score.
        var numberArea = new UiRect(480, 720 - 104, 320, 84);
        Assert.True(Ink.BrightShare(empty, numberArea, 200) < 0.002f, "a number is shown at the top though no run was played");
        // Every row is empty, and drawn dimmed: text there, but nothing as bright as a real entry.
        for (var row = 0; row < 40; row++)
        {
            Assert.True(Ink.Width(empty, road.NameRow(row), 80) > 0, $"row {row + 1} has no text");
            Assert.True(Ink.BrightShare(empty, road.NameRow(row), 215) < 0.002f, $"row {row + 1} is not dimmed");
        }
        Assert.True(road.ListTop < road.LogoBottom, $"the list (top {road.ListTop}) reaches into the logo (bottom {road.LogoBottom})");

        // The settings: the first tile has the focus mark.
        var settings = new Screenshot(Shot("settings.png"));
        var sfx = road.Sfx.Face;
        var ring = new UiRect(sfx.X - 9, sfx.Y + sfx.Height * 0.3f, 8, sfx.Height * 0.4f);
        var music = road.Music.Face;
        var noRing = new UiRect(music.X - 9, music.Y + music.Height * 0.3f, 8, music.Height * 0.4f);
        Assert.True(Ink.BrightShare(settings, ring, 90) > 0.12f, "the focused tile shows no focus mark");
        Assert.True(Ink.BrightShare(settings, noRing, 90) < 0.05f, "a tile without the focus shows the mark");
    }
}
