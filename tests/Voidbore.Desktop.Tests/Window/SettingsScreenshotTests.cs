using System.Text.Json;
using Voidbore.Testing;

namespace Voidbore.Desktop.Tests.Window;

/// <summary>Settings and names as a player sees them: the real host in a window, judged from its screenshots.</summary>
[Collection("Desktop window")]
public sealed class SettingsScreenshotTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("vb-settings-shots-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>Runs the window with the given stored settings and script; returns the screenshot taken at <paramref name="frames"/>.</summary>
    private Screenshot Shoot(string name, Dictionary<string, int> ints, Dictionary<string, string> strings, string script, int frames)
    {
        var home = Path.Combine(root, name);
        var config = Path.Combine(home, "config", "voidbore");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "settings.json"), JsonSerializer.Serialize(new { version = 1, ints, strings }));
        var scriptPath = Path.Combine(home, "script.txt");
        File.WriteAllText(scriptPath, script);
        var shot = Path.Combine(home, "shot.png");
        using (var display = XvfbServer.Start(90))
        {
            var result = DesktopProcess.Run(display.Display, home, TimeSpan.FromSeconds(300),
                "--frames", $"{frames}", "--screenshot", shot, "--input-script", scriptPath, "--score-host", "127.0.0.1:9");
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Errors}");
        }
        return new Screenshot(shot);
    }

    /// <summary>How many pixels of the first name row differ between two screenshots.</summary>
    private static int Differing(Screenshot a, Screenshot b, int x0, int x1, int top, int bottom)
    {
        var count = 0;
        for (var row = top; row < bottom; row++)
            for (var col = x0; col < x1; col++)
            {
                var (ar, ag, ab) = a.Pixel(col, row);
                var (br, bg, bb) = b.Pixel(col, row);
                if (Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb) > 90) count++;
            }
        return count;
    }

    [Fact]
    public void Greek_and_Cyrillic_names_in_the_highscore_window_draw_as_letters_not_question_marks()
    {
        // The highscore button of the main menu, then the list settles.
        const string script = "40 mouse 640 315 click\n";
        var noInts = new Dictionary<string, int>();
        Screenshot Board(string name) => Shoot(name, noInts,
            new Dictionary<string, string> { ["score"] = $"{NameOf(name)}__%%__5000" }, script, 120);
        string NameOf(string which) => which switch
        {
            "greek" => "ΣΟΦΙΑ",
            "cyrillic" => "ДМИТРИЙ",
            "questions" => "?????",
            _ => "ДМИТРИ?",
        };
        var questions = Board("questions");
        var greek = Board("greek");
        var cyrillic = Board("cyrillic");
        // The first row's name column (top left of the list, below the logo).
        const int x0 = 90, x1 = 330, top = 316, bottom = 336;
        Assert.True(questions.BrightShare(x0, 720 - bottom, x1 - x0, bottom - top, 120) > 0.02f, "the first row shows no name at all");
        Assert.True(Differing(greek, questions, x0, x1, top, bottom) > 60, "the Greek name draws like question marks");
        Assert.True(Differing(cyrillic, questions, x0, x1, top, bottom) > 60, "the Cyrillic name draws like question marks");
        Assert.True(Differing(greek, cyrillic, x0, x1, top, bottom) > 60, "the Greek and Cyrillic names draw alike");
    }

    [Fact]
    public void The_interface_size_setting_changes_the_drawn_size_of_the_menu()
    {
        var none = new Dictionary<string, string>();
        var normal = Shoot("normal", new Dictionary<string, int> { ["ui_scale"] = 100 }, none, "", 90);
        var large = Shoot("large", new Dictionary<string, int> { ["ui_scale"] = 110 }, none, "", 90);
        // The PLAY button's frame with its focus ring, read down a column through it: about 53 pixels tall
        // as designed, a tenth taller at 110 %.
        var heightNormal = FrameHeight(normal, 500);
        var heightLarge = FrameHeight(large, 500);
        Assert.InRange(heightNormal, 46, 60);
        Assert.InRange(heightLarge / (float)heightNormal, 1.05f, 1.16f);
    }

    /// <summary>From the first bright row to the last in a column, over the band of the window where the PLAY button lies.</summary>
    private static int FrameHeight(Screenshot shot, int column)
    {
        int first = -1, last = -1;
        for (var row = 255; row < 330; row++)
        {
            var (r, g, b) = shot.Pixel(column, row);
            if (0.3f * r + 0.59f * g + 0.11f * b <= 100) continue;
            if (first < 0) first = row;
            last = row;
        }
        return last - first;
    }
}
