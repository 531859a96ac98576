/*
 * Runs the built host to its end and judges it from outside, by exit code, printed text and, for
 * the menu, a screenshot. The picture test takes the expected rectangles from MainMenuLayout,
 * which runs the same menu headless, and compares brightness inside and outside them. The
 * command-line tests pass no display, so their answers must come without a window.
 */
using Voidbore.Testing;
namespace Voidbore.Desktop.Tests.Window;

[Collection("Desktop window")]
public sealed class DesktopWindowTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("vb-window-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public void The_window_shows_the_logo_and_the_menu_buttons_where_the_layout_puts_them()
    {
        // The same count goes to the real window and to the headless layout, so both menus are
        // compared at the same frame.
        const int Frames = 90;
        var shot = Path.Combine(home, "shots", "menu.png");
        using (var display = XvfbServer.Start(90))
        {
            var result = DesktopProcess.Run(display.Display, home, TimeSpan.FromSeconds(300), "--frames", $"{Frames}", "--screenshot", shot);
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Errors}");
        }
        Assert.True(File.Exists(shot), "no screenshot was written");
        var picture = new Screenshot(shot);
        // The layout's rectangles are used directly as pixel positions, which only works if the
        // picture has the layout's size.
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours() > 500, "the window is blank or nearly so");

        var layout = MainMenuLayout.Measure(Frames);
        Assert.True(layout.Buttons.Count >= 3, "the main menu has fewer than three buttons");

        // The logo's glyphs are bright against the dark space; the same band below the menu is not.
        var logo = layout.Logo;
        var logoShare = picture.BrightShare(logo.X, logo.Y, logo.Width, logo.Height);
        Assert.True(logoShare > 0.10f, $"the logo's area is dark ({logoShare:P1} bright)");

        foreach (var (name, rect) in layout.Buttons)
        {
            var inside = picture.BrightShare(rect.X, rect.Y, rect.Width, rect.Height);
            // The same size of space to the left of the button, where the layout puts nothing.
            var beside = picture.BrightShare(rect.X - rect.Width - 40, rect.Y, rect.Width, rect.Height);
            // The bar rises with the background: with nothing bright beside it a button needs more
            // than 1.5 %, with 1 % beside it more than 4.5 %. The second condition takes over once
            // the space beside is above 0.25 %.
            Assert.True(inside > 0.015f && inside > beside * 4 + 0.005f, $"button {name}: {inside:P1} bright inside, {beside:P1} beside");
        }
    }

    [Fact]
    public void Without_a_display_the_host_says_so_in_one_line_and_fails()
    {
        var result = DesktopProcess.Run(null, home, TimeSpan.FromSeconds(60), "--frames", "5");
        Assert.NotEqual(0, result.ExitCode);
        // Trimming drops the final line break, which would otherwise count as a second, empty
        // line.
        var lines = result.Errors.Trim().Split('\n');
        Assert.Single(lines);
        Assert.StartsWith("Voidbore needs a graphical display (DISPLAY is not set)", lines[0]);
    }

    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("--frames", "--frames needs a value")]
    public void A_bad_command_line_exits_with_code_2_and_a_clear_error(string arg, string message)
    {
        // The complaint about the option must come out even though there is no display either, and
        // with code 2 rather than just any failure.
        var result = DesktopProcess.Run(null, home, TimeSpan.FromSeconds(60), arg);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Errors);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_cleanly()
    {
        var result = DesktopProcess.Run(null, home, TimeSpan.FromSeconds(60), "--help");
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("--input-script FILE", result.Output);
    }
}
