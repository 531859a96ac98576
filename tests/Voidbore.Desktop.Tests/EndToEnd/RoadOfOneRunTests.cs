/*
 * Plays a scripted game in a real window, then judges it by the log, the settings file, the score
 * database and the screenshots it leaves in a temporary home folder. Start launches the desktop
 * process with a copy of a script, and the Check methods read the results once that process has
 * ended. The second start gets the same home, so repeating the checks with the first run's score
 * shows that the data survived. RoadLayout supplies the rectangles to look in, and Ink measures
 * the pixels inside them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Voidbore.Desktop.Tests.Window;
using Voidbore.Runtime.UI;
using Voidbore.ScoreService;
using Voidbore.Testing;

namespace Voidbore.Desktop.Tests.EndToEnd;

/// <summary>
/// One run from start to finish in a real window, through scripted key presses and the embedded
/// score service over real HTTP: main menu, a run that ends in a crash, the game-over window, a typed
/// name, the highscore window, the settings, and then a second start on the same folders.
/// </summary>
[Collection("Desktop window")]
public sealed class RoadOfOneRunTests : IDisposable
{
    /// <summary>
    /// Must equal the name first-run.txt types, because the log, the settings file, the board and
    /// the pictures are all checked against it.
    /// </summary>
    private const string PilotName = "Nova";
    private const string Seed = "3";
    private const int FirstRunFrames = 1790;
    private const int SecondRunFrames = 710;

    /// <summary>
    /// xUnit builds a new instance for each test, so the folder starts empty, and both runs inside
    /// the test share it.
    /// </summary>
    private readonly string home = Directory.CreateTempSubdirectory("vb-road-").FullName;

    /// <summary>
    /// Runs after a failed test too, which takes the log file and screenshots away; the assertion
    /// messages therefore carry the log text or the measured numbers.
    /// </summary>
    public void Dispose() => Directory.Delete(home, recursive: true);

    private string Shot(string name) => Path.Combine(home, "shots", name);
    private string SettingsFile => Path.Combine(home, "config", "voidbore", "settings.json");
    private string BoardDatabase => Path.Combine(home, "data", "voidbore", "scores.db");
    private string LogFile => Path.Combine(home, "state", "voidbore", "voidbore.log");

    [Fact]
    public async Task A_lost_run_is_named_and_listed_and_the_lists_the_name_and_the_settings_outlive_a_restart()
    {
        var layout = RoadLayout.Measure();
        // One display serves both runs and closes when the method ends.
        using var display = XvfbServer.Start(90);

        var first = Start(display, "first-run.txt", FirstRunFrames);
        var log = first.Errors;
        // The first step closes its bracket to require that no state came before it; the later
        // ones leave it open, so whatever the log prints after the state's name does not matter.
        InOrder(log,
            "Switching state: MainMenu (from: )",
            "Switching state: Game (from: MainMenu",
            "Score: ",
            "Switching state: SubmitScore (from: Game",
            $"Submit {PilotName} - ",
            "Switching state: Highscore (from: SubmitScore",
            "Switching state: MainMenu (from: Highscore",
            "Switching state: Settings (from: MainMenu",
            "Switching state: MainMenu (from: Settings");
        // The score is read from the log rather than fixed here, and every later check, including
        // those after the restart, compares against this number.
        var score = Number(log, $@"Submit {PilotName} - (-?\d+)");
        Assert.Equal(Number(log, @"Score: (-?\d+) Time: "), score);
        Assert.True(score >= 100, $"the run ended within its grace period (score {score})");
        Assert.Contains($"Submit {PilotName} - {score}", File.ReadAllText(LogFile));

        CheckStored(score);
        await CheckBoardHolds(score);
        CheckGameOver(new Screenshot(Shot("gameover.png")), layout);
        CheckHighscores(new Screenshot(Shot("highscore.png")), layout, score);
        CheckJustSubmitted(new Screenshot(Shot("highscore.png")), layout);
        CheckSettings(new Screenshot(Shot("settings.png")), layout);

        var second = Start(display, "second-run.txt", SecondRunFrames);
        InOrder(second.Errors,
            "Switching state: MainMenu (from: )",
            "Switching state: Highscore (from: MainMenu",
            "Switching state: MainMenu (from: Highscore",
            "Switching state: Settings (from: MainMenu");
        // With no submission in this run, the entry found below can only come from the first one.
        Assert.DoesNotContain("Submit ", second.Errors);

        CheckStored(score);
        await CheckBoardHolds(score);
        // CheckJustSubmitted is not repeated here, since the row's mark and the caption are
        // checked only for the window that follows a submit.
        CheckHighscores(new Screenshot(Shot("restart-highscore.png")), layout, score);
        CheckSettings(new Screenshot(Shot("restart-settings.png")), layout);
    }

    /// <summary>Runs the host on the display with this test's folders and one of the scripts, its screenshots put under the test's folder.</summary>
    private DesktopProcess.Result Start(XvfbServer display, string scriptName, int frames)
    {
        var script = Path.Combine(home, scriptName);
        // The scripts name their pictures relative to shots/; the copy gets absolute paths under
        // home, where Shot looks. Matching the word screenshot as well leaves other script lines
        // alone.
        File.WriteAllText(script, File.ReadAllText(ScriptSource(scriptName)).Replace(" screenshot shots/", $" screenshot {home}/shots/"));
        var result = DesktopProcess.Run(display.Display, home, TimeSpan.FromSeconds(400),
            "--seed", Seed, "--score-host", "embedded", "--input-script", script, "--frames", $"{frames}");
        Assert.True(result.ExitCode == 0, $"{scriptName}: exit code {result.ExitCode}\n{result.Errors}");
        return result;
    }

    /// <summary>
    /// Climbs from the folder of the test binaries and takes the first ancestor that holds the
    /// script, so the depth of the build output folder does not matter.
    /// </summary>
    private static string ScriptSource(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "EndToEnd", "scripts", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"EndToEnd/scripts/{name} is not above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// Other log lines may stand between the steps, but each step has to begin after the end of the
    /// one before it.
    /// </summary>
    private static void InOrder(string log, params string[] steps)
    {
        var at = 0;
        foreach (var step in steps)
        {
            var found = log.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"the log lacks \"{step}\" after what came before it:\n{log}");
            // Moving past the match keeps one piece of log from serving two steps.
            at = found + step.Length;
        }
    }

    /// <summary>
    /// Returns the first match only; the pattern needs a first capture group that holds just the
    /// number.
    /// </summary>
    private static int Number(string log, string pattern)
    {
        var match = Regex.Match(log, pattern);
        Assert.True(match.Success, $"the log has no line like \"{pattern}\":\n{log}");
        return int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>The local list, the name and the ticked music toggle in the settings file.</summary>
    private void CheckStored(int score)
    {
        var settings = JsonNode.Parse(File.ReadAllText(SettingsFile))!;
        // Compares the whole string, so the local list must hold exactly one entry: a score of 250
        // is stored as "Nova__%%__250" and a newline, and a duplicate would fail.
        Assert.Equal($"{PilotName}__%%__{score}\n", (string?)settings["strings"]?["score"]);
        Assert.Equal(PilotName, (string?)settings["strings"]?["playerName"]);
        Assert.Equal(1, (int?)settings["ints"]?["music_off"]);
        // The cast binds before the ??, so a missing key counts as 0 and passes.
        Assert.NotEqual(1, (int?)settings["ints"]?["sfx_off"] ?? 0);
    }

    /// <summary>The score service, started again on the database the game's embedded one wrote, lists the score.</summary>
    private async Task CheckBoardHolds(int score)
    {
        Assert.True(File.Exists(BoardDatabase), $"the embedded score service left no {BoardDatabase}");
        // Disposed when the method returns, so this service has let go before the second run
        // starts its own on the same file.
        await using var service = await ScoreServer.StartAsync(new ScoreServiceOptions { SqlitePath = BoardDatabase });
        using var client = new HttpClient();
        var list = await client.GetStringAsync(service.ScoreAddress);
        // Compares whole lines, so a score of 250 is not satisfied by an entry of 2500.
        Assert.Contains($"{PilotName}__%%__{score}", list.Split('\n'));
    }

    private static void CheckGameOver(Screenshot picture, RoadLayout layout)
    {
        Assert.True(picture.DistinctColours() > 500, "the game-over screenshot is blank or nearly so");
        // Strong red, medium green and weak blue: (255, 180, 60) passes, white fails on green and
        // blue.
        static bool Warm((byte R, byte G, byte B) p) => p.R > 180 && p.G is > 120 and < 230 && p.B < 150;
        var title = Ink.Share(picture, layout.GameOverTitle, Warm);
        Assert.True(title > 0.02f, $"the game-over title is not showing ({title:P1} warm pixels)");
        var hint = Ink.Share(picture, layout.HintTitle, Warm);
        Assert.True(hint > 0.03f, $"no hint is showing ({hint:P1} warm pixels where the hints' titles go)");
        Assert.True(Ink.Width(picture, layout.GameOverCaption, 120) > 40, "the number at the top has no caption");
        var name = Ink.BrightShare(picture, layout.NameText, 200);
        var width = Ink.Width(picture, layout.NameText, 200);
        Assert.True(name > 0.015f && width > 30, $"the name field shows no name ({name:P1} bright, {width} px wide)");
        // Cuts the field at its middle and asks for bright pixels in both halves; a name pushed to
        // one side leaves the other half with width 0.
        var centre = layout.NameText.Center.X;
        var left = Ink.Width(picture, layout.NameText with { Width = centre - layout.NameText.X }, 200);
        var right = Ink.Width(picture, layout.NameText with { X = centre, Width = layout.NameText.XMax - centre }, 200);
        Assert.True(left > 0 && right > 0, $"the name is not centred in its field ({left} px left of the middle, {right} px right)");
    }

    /// <summary>Text in both columns of all 40 rows, and the top row's score as wide as its digits next to the 0 below it.</summary>
    private static void CheckHighscores(Screenshot picture, RoadLayout layout, int score)
    {
        Assert.True(picture.DistinctColours() > 500, "the highscore screenshot is blank or nearly so");
        for (var row = 0; row < 40; row++)
        {
            var name = Ink.Width(picture, layout.NameRow(row), 110);
            var points = Ink.Width(picture, layout.ScoreRow(row), 110);
            Assert.True(name > 0 && points > 0, $"row {row + 1} is missing text (name {name} px, score {points} px wide)");
        }
        var top = Ink.Width(picture, layout.Row(layout.Scores, 0), 110);
        var zero = Ink.Width(picture, layout.Row(layout.Scores, 1), 110);
        var digits = score.ToString(CultureInfo.InvariantCulture).Length;
        // The single 0 in the second row serves as the ruler. If it is 10 px wide, a three-digit
        // score needs at least 10 * 2.25 = 22.5 px, which leaves room for narrow digits.
        Assert.True(top >= zero * (digits - 0.75f), $"the top row's score is {top} px wide for {digits} digits, a single 0 is {zero} px");
        // The one real entry is drawn bright, the empty rows after it dimmed.
        Assert.True(Ink.BrightShare(picture, layout.NameRow(0), 215) > 0.01f, "the pilot's row is not drawn bright");
        // These rows passed the width check at brightness 110, so staying almost empty at 215
        // means their text is there but dim.
        for (var row = 1; row < 40; row++)
            Assert.True(Ink.BrightShare(picture, layout.NameRow(row), 215) < 0.002f, $"empty row {row + 1} is not dimmed");
        // Both heights count from the bottom of the screen, so the smaller one is lower.
        Assert.True(layout.ListTop < layout.LogoBottom, "the list reaches into the logo");
    }

    /// <summary>Right after the submit: the pilot's row is marked, and the number at the top is labelled.</summary>
    private static void CheckJustSubmitted(Screenshot picture, RoadLayout layout)
    {
        // Green and blue without much red: (40, 110, 130) passes, while an even grey of 100 fails
        // on red.
        static bool Marked((byte R, byte G, byte B) p) => p.B > 90 && p.G > 70 && p.R < 90;
        // Between the rank and the name, where only the band is drawn.
        var row = layout.NameRow(0);
        // A strip from 14 to 4 px left of the names column, trimmed by 2 px at top and bottom to
        // stay clear of the neighbouring rows.
        var band = new UiRect(row.X - 14, row.Y + 2, 10, row.Height - 4);
        var below = new UiRect(row.X - 14, layout.NameRow(1).Y + 2, 10, row.Height - 4);
        Assert.True(Ink.Share(picture, band, Marked) > 0.5f, "the pilot's row is not marked");
        Assert.True(Ink.Share(picture, below, Marked) < 0.2f, "the row under the pilot's is marked too");
        Assert.True(Ink.Width(picture, layout.ScoreCaption, 120) > 40, "the number at the top has no caption");
    }

    /// <summary>Three tiles drawn; the sound effects' label bright and the music's dimmed under its shade, and the music's state word the longer (OFF, not ON).</summary>
    private static void CheckSettings(Screenshot picture, RoadLayout layout)
    {
        Assert.True(picture.DistinctColours() > 500, "the settings screenshot is blank or nearly so");
        foreach (var (name, tile) in new[] { ("sound effects", layout.Sfx), ("music", layout.Music), ("third", layout.Other) })
        {
            // The low threshold of 60 lets the dimmed music tile count as drawn too.
            var face = Ink.BrightShare(picture, tile.Face, 60);
            Assert.True(face > 0.03f, $"the {name} tile is not drawn ({face:P1} of it lit)");
        }
        var sfx = Ink.BrightShare(picture, layout.Sfx.Label, 200);
        var music = Ink.BrightShare(picture, layout.Music.Label, 200);
        // Measured against the other label rather than a fixed level: with 10% bright pixels in
        // the sound effects' label, the music's must stay under 3%.
        Assert.True(sfx > 0.02f && music < sfx * 0.3f, $"the music tile is not dimmed against the sound effects' ({music:P1} against {sfx:P1} bright label pixels)");
        var on = Ink.Width(picture, layout.Sfx.State, 200);
        var off = Ink.Width(picture, layout.Music.State, 200);
        Assert.True(on > 0 && off > on, $"the state words do not read ON and OFF ({on} px and {off} px wide)");
    }
}
