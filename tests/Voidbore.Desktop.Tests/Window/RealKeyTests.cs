/*
 * Drives a live game with real key events and follows it through the lines it logs on its error
 * stream. Start launches the host and feeds the caller's StringBuilder from a reader thread;
 * WaitFor polls that text under the same lock, and Key and Tap send the events. Both tests let a
 * one-line script leave the menu, wait for the log to report the run, and only then press keys.
 * Each kills the game in a finally block, so a failed assertion leaves no process behind.
 */
using System.Diagnostics;
using System.Text;
using Voidbore.Testing;

namespace Voidbore.Desktop.Tests.Window;

/// <summary>
/// Real key events under the virtual display (xdotool): a key held through the ship's end, auto-repeating
/// into the window as characters, does not type into the name field that opens; the designer menu holds
/// the run still while it is open.
/// </summary>
[Collection("Desktop window")]
public sealed class RealKeyTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("vb-realkeys-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public void Holding_D_through_the_ships_end_leaves_the_offered_name_as_it_was()
    {
        var xdotool = XvfbServer.FindOnPath("xdotool");
        Assert.True(xdotool is not null, "this test drives real key events with xdotool (Debian package xdotool; .ci/run installs it)");
        using var display = XvfbServer.Start(90);
        var script = Path.Combine(home, "play.txt");
        // The script's only task is to start the run from the menu; the keys under test come from
        // xdotool.
        File.WriteAllText(script, "90 tap Enter\n");
        var log = new StringBuilder();
        // The log is created by the test and handed in, so it can still be read after the game has
        // ended.
        using var game = Start(display, log, "--seed", "3", "--input-script", script, "--frames", "20000");
        try
        {
            Assert.True(WaitFor(log, "Switching state: Game (from: MainMenu", 120), $"the run did not start\n{log}");
            Key(xdotool!, display, "keydown", "d");
            // Not asserted yet: D must be released first, whether or not the ship ended in time.
            var died = WaitFor(log, "Switching state: SubmitScore", 180);
            // Held on well past the field's guard: the system repeats it as typed characters all along.
            Thread.Sleep(2000);
            Key(xdotool!, display, "keyup", "d");
            Assert.True(died, $"the ship did not end within three minutes\n{log}");
            Thread.Sleep(500);
            Key(xdotool!, display, "keydown", "Return");
            Thread.Sleep(80);
            Key(xdotool!, display, "keyup", "Return");
            // The state line logged earlier contains "SubmitScore", which the space after "Submit"
            // keeps from matching.
            Assert.True(WaitFor(log, "Submit ", 30), $"the name was not submitted\n{log}");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            // The wait without a limit also lets the reader thread deliver its last lines, so the
            // text taken below is complete.
            game.WaitForExit();
        }
        string text;
        lock (log) text = log.ToString();
        // Had a repeated d reached the field, the log would read "Rookied - " and this would fail.
        Assert.Contains("Submit Rookie - ", text);
    }

    [Fact]
    public void The_designer_menu_holds_the_run_still_while_it_is_open()
    {
        var xdotool = XvfbServer.FindOnPath("xdotool");
        Assert.True(xdotool is not null, "this test drives real key events with xdotool (Debian package xdotool; .ci/run installs it)");
        using var display = XvfbServer.Start(90);
        var script = Path.Combine(home, "play.txt");
        File.WriteAllText(script, "90 tap Enter\n");
        var log = new StringBuilder();
        using var game = Start(display, log, "--dev", "--seed", "3", "--input-script", script, "--frames", "20000");
        try
        {
            // The menu key must not be sent earlier, or it would reach the main menu instead of a
            // run.
            Assert.True(WaitFor(log, "Switching state: Game (from: MainMenu", 120), $"the run did not start\n{log}");
            // The check below passes only if no score line appears, so it takes its full 20
            // seconds when all is well. That span must stay longer than the unsteered run lasts,
            // or the test would pass without the menu holding anything.
            Tap(xdotool!, display, "F1");
            // Without input the ship is lost about ten seconds into this run; with the menu open, it is not.
            Assert.False(WaitFor(log, "Score: ", 20), $"the run went on under the open menu\n{log}");
            Tap(xdotool!, display, "Down");
            Tap(xdotool!, display, "Escape");
            // WaitFor searches the whole log, but the check above found no score line, so a match
            // here comes from the run going on after the menu.
            Assert.True(WaitFor(log, "Score: ", 120), $"the run did not go on once the menu closed\n{log}");
            // The Escape that closed the menu did not pause the run as well.
            Assert.True(WaitFor(log, "Switching state: SubmitScore", 30), $"the run did not end in the game-over window\n{log}");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    /// <summary>
    /// Returns while the game is still running, and the caller must stop and dispose it. Its
    /// folders all lie under the test's scratch home, so the player's own settings and scores are
    /// neither read nor changed.
    /// </summary>
    private Process Start(XvfbServer display, StringBuilder log, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(DesktopProcess.HostAssembly());
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Display;
        // Keeps the host on the virtual display, where xdotool sends its keys, when the tests run
        // inside a Wayland session.
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (name, folder) in new[] { ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data"), ("XDG_STATE_HOME", "state"), ("XDG_CACHE_HOME", "cache") })
            start.Environment[name] = Path.Combine(home, folder);
        var game = Process.Start(start)!;
        // Lines arrive on a reader thread while the test searches the log, hence the lock; null
        // marks the end of the stream.
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        game.OutputDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        return game;
    }

    /// <summary>
    /// A full press: 80 ms down, then 200 ms of rest so that the next key comes as a separate step.
    /// </summary>
    private static void Tap(string xdotool, XvfbServer display, string key)
    {
        Key(xdotool, display, "keydown", key);
        Thread.Sleep(80);
        Key(xdotool, display, "keyup", key);
        Thread.Sleep(200);
    }

    /// <summary>
    /// Polls every 50 ms and returns false on timeout, so a caller can also assert that a line did
    /// not come, as the designer menu test does.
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
    /// Sends one event only, so a key-down needs its own key-up later; in between the key stays
    /// held and the display repeats it.
    /// </summary>
    private static void Key(string xdotool, XvfbServer display, string action, string key)
    {
        var run = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardError = true };
        run.ArgumentList.Add(action);
        run.ArgumentList.Add(key);
        run.Environment["DISPLAY"] = display.Display;
        using var process = Process.Start(run)!;
        process.WaitForExit(10000);
    }
}
