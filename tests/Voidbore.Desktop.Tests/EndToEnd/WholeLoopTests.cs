using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Voidbore.Desktop.Tests.Window;
using Voidbore.Runtime.UI;
using Voidbore.ScoreService;
using Voidbore.Testing;

namespace Voidbore.Desktop.Tests.EndToEnd;

/// <summary>
/// The whole road in a real window, through the real input path and the embedded score service over
/// real HTTP: main menu, a run that ends in a crash, the name entry, the submission, the highscore
/// window, the settings, and a restart that finds the local list, the name and the settings where they
/// were left.
/// </summary>
[Collection("Desktop window")]
public sealed class WholeLoopTests : IDisposable
{
    // Frames of the real-time host. The run ends within seconds of game time; the name is typed long
    // after that, so a slow or fast machine only shortens the wait in the game-over window.
    private const int NameFrame = 2700;

    private readonly string home = Directory.CreateTempSubdirectory("vb-loop-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    /// <summary>Where the embedded service of a game run with this home keeps the global list.</summary>
    private string ServiceDatabase => Path.Combine(home, "data", "voidbore", "scores.db");
    private string Shot(string name) => Path.Combine(home, "shots", name);

    [Fact]
    public async Task A_run_ends_in_a_named_score_on_both_lists_and_everything_is_still_there_after_a_restart()
    {
        var layout = WindowLayout.Measure();
        var first = Path.Combine(home, "first.txt");
        File.WriteAllText(first, string.Join('\n',
            "100 tap Enter",
            $"{NameFrame - 60} screenshot {Shot("gameover.png")}",
            $"{NameFrame} tap Backspace", $"{NameFrame + 2} tap Backspace", $"{NameFrame + 4} tap Backspace",
            $"{NameFrame + 6} tap Backspace", $"{NameFrame + 8} tap Backspace", $"{NameFrame + 10} tap Backspace",
            $"{NameFrame + 20} type Ace",
            $"{NameFrame + 40} tap Enter",
            $"{NameFrame + 200} screenshot {Shot("highscore.png")}",
            $"{NameFrame + 260} tap Enter",
            $"{NameFrame + 340} tap Down",
            $"{NameFrame + 350} tap Enter",
            $"{NameFrame + 420} tap Enter",
            $"{NameFrame + 430} tap Right",
            $"{NameFrame + 480} screenshot {Shot("settings.png")}",
            $"{NameFrame + 500} tap Down",
            $"{NameFrame + 510} tap Enter",
            ""));

        DesktopProcess.Result result;
        using (var display = XvfbServer.Start(90))
            result = DesktopProcess.Run(display.Display, home, TimeSpan.FromSeconds(500),
                "--seed", "3", "--input-script", first, "--frames", $"{NameFrame + 580}");
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Errors}");
        var log = result.Errors;

        var road = new[] { "Switching state: Game (from: MainMenu", "Switching state: SubmitScore (from: Game", "Submit Ace - ",
            "Switching state: Highscore (from: SubmitScore", "Switching state: MainMenu (from: Highscore",
            "Switching state: Settings (from: MainMenu", "Switching state: MainMenu (from: Settings" };
        var at = 0;
        foreach (var step in road)
        {
            var found = log.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"the log lacks \"{step}\" after position {at}:\n{log}");
            at = found;
        }
        var score = int.Parse(Regex.Match(log, @"Submit Ace - (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(score >= 100, $"the run scored only {score}");

        // The embedded service stored the score, and so did the local list in the settings file.
        await using (var service = await ScoreServer.StartAsync(new ScoreServiceOptions { SqlitePath = ServiceDatabase }))
        using (var client = new HttpClient())
            Assert.Contains($"Ace__%%__{score}\n", await client.GetStringAsync(service.ScoreAddress));
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(home, "config", "voidbore", "settings.json")))!;
        Assert.Equal("Ace", (string?)settings["strings"]!["playerName"]);
        Assert.Equal($"Ace__%%__{score}\n", (string?)settings["strings"]!["score"]);
        Assert.Equal(1, (int?)settings["ints"]!["sfx_off"]);

        CheckGameOver(new Screenshot(Shot("gameover.png")), layout);
        CheckTopRowHoldsTheScore(new Screenshot(Shot("highscore.png")), layout, score);
        CheckSoundIsOff(new Screenshot(Shot("settings.png")), layout);

        // A restart: the main menu, then the highscore window, read from the same files.
        var second = Path.Combine(home, "second.txt");
        File.WriteAllText(second, $"100 tap Down\n110 tap Down\n120 tap Enter\n300 screenshot {Shot("restart.png")}\n");
        using (var display = XvfbServer.Start(90))
            result = DesktopProcess.Run(display.Display, home, TimeSpan.FromSeconds(300),
                "--input-script", second, "--frames", "320");
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Errors}");
        Assert.Contains("Switching state: Highscore (from: MainMenu", result.Errors);
        CheckTopRowHoldsTheScore(new Screenshot(Shot("restart.png")), layout, score);
        settings = JsonNode.Parse(File.ReadAllText(Path.Combine(home, "config", "voidbore", "settings.json")))!;
        Assert.Equal(1, (int?)settings["ints"]!["sfx_off"]);
        Assert.Equal("Ace", (string?)settings["strings"]!["playerName"]);
    }

    private static void CheckGameOver(Screenshot picture, WindowLayout layout)
    {
        var title = layout.GameOverTitle;
        var warm = picture.Share(title.X, title.Y, title.Width, title.Height, p => p.R > 180 && p.G is > 120 and < 230 && p.B < 150);
        Assert.True(warm > 0.03f, $"the game-over title is not showing ({warm:P1} warm pixels)");
        var field = layout.NameField;
        var typed = picture.BrightShare(field.X, field.Y, field.Width, field.Height, threshold: 200);
        Assert.True(typed > 0.03f, $"the name field shows no name ({typed:P1} bright)");
    }

    /// <summary>The first row's score is as wide as the submitted number; the second row still reads 0.</summary>
    private static void CheckTopRowHoldsTheScore(Screenshot picture, WindowLayout layout, int score)
    {
        var column = layout.Scores;
        float Width(int row)
        {
            var top = column.YMax - row * layout.RowPitch;
            return picture.InkWidth(column.X, top - layout.ScoreFontSize, column.Width, layout.ScoreFontSize, threshold: 110);
        }
        var firstRow = Width(0);
        var secondRow = Width(1);
        var digits = score.ToString(CultureInfo.InvariantCulture).Length;
        Assert.True(secondRow > 0, "the second row is empty; the list is not showing");
        Assert.True(firstRow > secondRow * (digits - 0.5f), $"the top row is {firstRow} px wide for {digits} digits, the second {secondRow} px");
    }

    private static void CheckSoundIsOff(Screenshot picture, WindowLayout layout)
    {
        UiRect sfx = layout.SfxTile, music = layout.MusicTile;
        var off = picture.BrightShare(sfx.X, sfx.Y, sfx.Width, sfx.Height);
        var on = picture.BrightShare(music.X, music.Y, music.Width, music.Height);
        Assert.True(off < on * 0.7f, $"the ticked sound tile is not dimmed ({off:P1} bright against {on:P1})");
    }
}
