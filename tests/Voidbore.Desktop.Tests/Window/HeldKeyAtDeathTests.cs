/*
 * Starts the game with a script that opens a run, holds D with xdotool until the name field has
 * been open for two seconds, then submits the name and reads it back from the log. The game's
 * error stream is collected in one StringBuilder, filled by a reader thread and polled by WaitFor,
 * both under a lock on it. Key sends single key-down and key-up events, so the test itself decides
 * how long a key stays held.
 */
using System.Diagnostics;
using System.Text;

namespace Voidbore.Desktop.Tests.Window;

/// <summary>
/// Real key events under the virtual display (xdotool): a key held through the ship's end, auto-repeating
/// into the window as characters, does not type into the name field that opens.
/// </summary>
[Collection("Desktop window")]
public sealed class HeldKeyAtDeathTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("vb-heldkey-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public void Holding_D_through_the_ships_end_leaves_the_offered_name_as_it_was()
    {
        var xdotool = XvfbDisplay.FindOnPath("xdotool");
        // A missing xdotool fails the test instead of skipping it.
        Assert.True(xdotool is not null, "this test drives real key events with xdotool (Debian package xdotool; .ci/run installs it)");
        using var display = new XvfbDisplay();
        var script = Path.Combine(home, "play.txt");
        // The game plays this line itself, and it only leaves the menu; the later keys are real
        // events from xdotool.
        File.WriteAllText(script, "90 tap Enter\n");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(DesktopProcess.HostAssembly());
        foreach (var a in new[] { "--seed", "3", "--input-script", script, "--frames", "20000" }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (name, folder) in new[] { ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data"), ("XDG_STATE_HOME", "state"), ("XDG_CACHE_HOME", "cache") })
            start.Environment[name] = Path.Combine(home, folder);
        var log = new StringBuilder();
        using var game = Process.Start(start)!;
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        // The output is read and dropped so that a full pipe cannot block the game.
        game.OutputDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        // The finally block stops the game even when an assertion throws, before the display it
        // draws on is disposed.
        try
        {
            Assert.True(WaitFor(log, "Switching state: Game (from: MainMenu", 120), $"the run did not start\n{log}");
            Key(xdotool!, display, "keydown", "d");
            // The outcome is kept and asserted only after the key-up below, so D is released even
            // if the ship never ended.
            var died = WaitFor(log, "Switching state: SubmitScore", 180);
            // Held on well past the field's guard: the system repeats it as typed characters all along.
            Thread.Sleep(2000);
            Key(xdotool!, display, "keyup", "d");
            Assert.True(died, $"the ship did not end within three minutes\n{log}");
            Thread.Sleep(500);
            Key(xdotool!, display, "keydown", "Return");
            Thread.Sleep(80);
            Key(xdotool!, display, "keyup", "Return");
            // The trailing space matters: "Submit " does not match the "SubmitScore" of the state
            // line already in the log.
            Assert.True(WaitFor(log, "Submit ", 30), $"the name was not submitted\n{log}");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        string text;
        lock (log) text = log.ToString();
        // The separator right after the name is what proves it untouched: one typed character
        // would give "Rookied - " and fail.
        Assert.Contains("Submit Rookie - ", text);
    }

    /// <summary>
    /// Searches the whole log on each pass, not just new lines, so text logged before the call
    /// succeeds at once. Returns false when the time is up and leaves the failure to the caller.
    /// </summary>
    private static bool WaitFor(StringBuilder log, string line, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            lock (log) if (log.ToString().Contains(line, StringComparison.Ordinal)) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>
    /// Each call is a short process of its own; a key sent down stays down after it exits, until a
    /// matching key-up.
    /// </summary>
    private static void Key(string xdotool, XvfbDisplay display, string action, string key)
    {
        var run = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardError = true };
        run.ArgumentList.Add(action);
        run.ArgumentList.Add(key);
        run.Environment["DISPLAY"] = display.Display;
        using var process = Process.Start(run)!;
        process.WaitForExit(10000);
    }
}
