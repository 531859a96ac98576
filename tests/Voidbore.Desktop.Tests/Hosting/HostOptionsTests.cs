/*
 * Checks how HostOptions turns command-line arguments into settings, or into an error message when
 * they are wrong. Each test calls the static TryParse on an argument list and then inspects either
 * the parsed options or the error text; no window or game is started. The cases cover plain
 * values, rules that tie one option to another, and the help text.
 */
using Voidbore.Desktop.Hosting;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.Services;

namespace Voidbore.Desktop.Tests.Hosting;

public class HostOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Nearly all values follow their option as a separate argument, but --content=data uses
        // the joined form. The -7 shows that a value may begin with a dash, and --biome is
        // accepted here because --dev is present.
        var ok = HostOptions.TryParse(
        [
            "--frames", "90", "--screenshot", "out/shot.png", "--input-script", "run.txt", "--seed", "-7",
            "--device", "phone", "--dev", "--score-host", "scores.example:8080", "--export-audio", "wav",
            "--check-content", "--playtest", "3", "--headless", "--content=data", "--biome", "gauntlet",
        ], out var o, out var error);
        // The parser's error is passed as the assertion message, so a failure says which argument
        // was refused.
        Assert.True(ok, error);
        Assert.Equal(90, o.Frames);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.Equal("run.txt", o.InputScriptPath);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(DeviceKind.Phone, o.Device);
        Assert.True(o.DevelopmentRun);
        Assert.Equal("scores.example:8080", o.ScoreHost);
        Assert.Equal("wav", o.ExportAudioFolder);
        Assert.True(o.CheckContent);
        Assert.Equal(3, o.PlaytestRuns);
        Assert.True(o.Headless);
        Assert.Equal("data", o.ContentRoot);
        Assert.Equal("gauntlet", o.Biome);
        // The seed and the development flag must also survive the conversion to engine options,
        // not just the parsing.
        Assert.Equal(-7, o.ToEngineOptions().Seed);
        Assert.True(o.ToEngineOptions().DevelopmentRun);
    }

    /// <summary>
    /// The tv and TV rows show that letter case does not matter for that name, and appletv maps to
    /// a kind of its own, SetTopBox.
    /// </summary>
    [Theory]
    [InlineData("desktop", DeviceKind.Desktop)]
    [InlineData("phone", DeviceKind.Phone)]
    [InlineData("tv", DeviceKind.SmartTV)]
    [InlineData("TV", DeviceKind.SmartTV)]
    [InlineData("appletv", DeviceKind.SetTopBox)]
    public void Device_kinds(string text, DeviceKind kind)
    {
        Assert.True(HostOptions.TryParse(["--device", text], out var o, out _));
        Assert.Equal(kind, o.Device);
    }

    /// <summary>
    /// Each row breaks one rule and satisfies those it could be confused with: "pro" is given
    /// together with --playtest, so the complaint is about the skill name, and --biome without a
    /// value comes with --dev, so the complaint is about the value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fps", "30" }, "unknown option --fps")]
    [InlineData(new[] { "play" }, "unexpected argument \"play\"")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number of at least 1")]
    [InlineData(new[] { "--frames", "ten" }, "not \"ten\"")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number")]
    [InlineData(new[] { "--device", "watch" }, "--device must be")]
    [InlineData(new[] { "--dev=1" }, "--dev takes no value")]
    [InlineData(new[] { "--screenshot", " " }, "--screenshot needs a non-empty value")]
    [InlineData(new[] { "--biome", "gauntlet" }, "--biome is a development option: use it with --dev")]
    [InlineData(new[] { "--dev", "--biome" }, "--biome needs a value")]
    [InlineData(new[] { "--playtest", "5", "--skill", "pro" }, "--skill is novice, average or expert, not \"pro\"")]
    [InlineData(new[] { "--skill", "expert" }, "--skill and --report go with --playtest N")]
    [InlineData(new[] { "--report", "out" }, "--skill and --report go with --playtest N")]
    [InlineData(new[] { "--playtest", "5", "--report", "" }, "--report needs a non-empty value")]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string expected)
    {
        Assert.False(HostOptions.TryParse(args, out _, out var error));
        // Matches a fragment, so a row may give only the telling part of the message, such as the
        // rejected "ten".
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_playtest_takes_a_skill_level_and_a_report_folder()
    {
        Assert.True(HostOptions.TryParse(["--playtest", "50", "--seed", "7", "--skill", "novice", "--report", "out"], out var o, out var error), error);
        // Comparing one tuple shows all four values together when any of them differs.
        Assert.Equal((50, 7, "novice", "out"), (o.PlaytestRuns, o.Seed, o.PlaytestSkill, o.ReportFolder));
    }

    [Fact]
    public void Help_is_asked_for_and_lists_every_option()
    {
        // Asking for help counts as a successful parse with a flag set, not as an error.
        Assert.True(HostOptions.TryParse(["--help"], out var o, out _));
        Assert.True(o.ShowHelp);
        // The space appended to each name stops a longer option from standing in for a shorter
        // one: "--device" cannot satisfy the search for "--dev ". The list is kept by hand, so a
        // new option is checked only once it is added here.
        foreach (var option in new[] { "--frames", "--screenshot", "--input-script", "--seed", "--device", "--dev", "--score-host",
                     "--export-audio", "--check-content", "--playtest", "--skill", "--report", "--headless", "--content", "--biome", "--help" })
            Assert.Contains(option + " ", HostOptions.HelpText);
    }
}
