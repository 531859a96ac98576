/*
 * Plays a run by typing keys into a live host process, reads the score line from its error stream
 * and compares it with the replay file left on disk. Start launches that game and wraps it in
 * RunningGame, whose collected errors WaitFor polls, while Press and Xdo send the keys. Runs that
 * only need to be awaited go through DesktopProcess.Run instead. All these processes share the
 * test's scratch home, which is how the verifiers and the restarted game come to see the same
 * replay. A separate test hands the verifier a file that ends too early.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Voidbore.Desktop.Tests.Window;
using Voidbore.Game.Replays;
using Voidbore.Testing;

namespace Voidbore.Desktop.Tests.Replays;

/// <summary>
/// A run played in the real window with real key events (xdotool: key down, a pause, key up), while
/// the host sleeps a varying time after every drawn frame. The replay it leaves must verify in another
/// process, and again after the game has been started anew.
/// </summary>
[Collection("Desktop window")]
public sealed partial class RealKeysReplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's replays
    /// or settings.
    /// </summary>
    private readonly string home = Directory.CreateTempSubdirectory("vb-replay-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    /// <summary>
    /// Group 1 is the score, 2 the time and 3 the kills; the test compares groups 1 and 3 with the
    /// replay.
    /// </summary>
    [GeneratedRegex(@"Score: (\d+) Time: (\d+) Kills: (\d+)")]
    private static partial Regex ScoreLine();

    [Fact]
    public void A_run_flown_with_real_keys_at_an_uneven_frame_rate_verifies_in_a_second_process_and_after_a_restart()
    {
        var xdotool = XvfbServer.FindOnPath("xdotool") ?? throw new InvalidOperationException("this test needs xdotool (Debian package xdotool); .ci/run installs it");
        string errors;
        // The block ends the game first and its display second, before the replay folder is read.
        // The log is therefore copied out while the game object still exists.
        using (var display = XvfbServer.Start(90))
        {
            // The embedded score service is left out: the test is about the run, not the boards.
            using var game = Start(display.Display, "--jitter", "25", "--score-host", "127.0.0.1:9");
            Assert.True(WaitFor(game, "First menu frame drawn", TimeSpan.FromSeconds(120)), "the main menu never came up\n" + game.Errors);
            Thread.Sleep(1500);
            // The search prints one window id per line, and the first is used.
            var window = Xdo(xdotool, display.Display, "search", "--name", "^Voidbore$").Trim().Split('\n')[0];
            // The key commands name no window and go to whichever has the focus, so the focus must
            // be set before the first key.
            Xdo(xdotool, display.Display, "windowfocus", window);
            Press(xdotool, display.Display, "Return", 50);
            var keys = new[] { "a", "d", "space", "d", "a", "e", "q" };
            // The fixed seed repeats the same keys and hold times, though the moment at which each
            // reaches the game still varies with the machine.
            var pattern = new Random(16);
            var flown = Stopwatch.StartNew();
            // Each key is held for 50 to 399 ms. Typing stops once the score line appears or after
            // four minutes; the wait that follows returns at once in the first case and allows
            // another 30 seconds in the second.
            while (!game.Errors.Contains("Score: ") && flown.Elapsed < TimeSpan.FromMinutes(4))
                Press(xdotool, display.Display, keys[pattern.Next(keys.Length)], 50 + pattern.Next(350));
            Assert.True(WaitFor(game, "Score: ", TimeSpan.FromSeconds(30)), "the run never ended\n" + game.Errors);
            Thread.Sleep(500);
            errors = game.Errors;
        }

        var score = ScoreLine().Match(errors);
        Assert.True(score.Success, errors);
        var files = Directory.GetFiles(Path.Combine(home, "data", "voidbore", "replays"), "*" + ReplayStore.Extension);
        // One run must leave exactly one replay, so a second file fails the test just as a missing
        // one does.
        var file = Assert.Single(files);
        var recorded = ReplayFile.ReadFile(file);
        Assert.Equal(int.Parse(score.Groups[1].Value), recorded.Result.Score);
        Assert.Equal(int.Parse(score.Groups[3].Value), recorded.Result.Kills);

        // With null for the display, the verifier has to manage without any window system.
        var second = DesktopProcess.Run(null, home, TimeSpan.FromSeconds(120), "--verify", file);
        Assert.True(second.ExitCode == 0, second.Output + second.Errors);
        Assert.Contains($"Verified: score {recorded.Result.Score} time ", second.Output);
        Assert.EndsWith($" kills {recorded.Result.Kills}", second.Output.Trim());

        // Started anew, the game finds the replay where it left it, and it still holds.
        using (var display = XvfbServer.Start(90))
        {
            var restart = DesktopProcess.Run(display.Display, home, TimeSpan.FromSeconds(300), "--frames", "60", "--score-host", "127.0.0.1:9");
            Assert.True(restart.ExitCode == 0, restart.Errors);
        }
        // This compares the paths only: the restart may neither remove the replay nor add another.
        // That its content still holds is shown by the verification below.
        Assert.Equal(files, Directory.GetFiles(Path.Combine(home, "data", "voidbore", "replays"), "*" + ReplayStore.Extension));
        var third = DesktopProcess.Run(null, home, TimeSpan.FromSeconds(120), "--verify", file);
        Assert.True(third.ExitCode == 0, third.Output + third.Errors);
        // Equal output also covers the verified time, which is not compared with a number above.
        Assert.Equal(second.Output, third.Output);
    }

    [Fact]
    public void An_altered_replay_is_refused_with_what_differs_and_exit_code_1()
    {
        // The format number is written low byte first, so a format of 300 would become 0x2C, 0x01.
        var path = Path.Combine(home, "cut.vbreplay");
        // The magic and this version's format number, then nothing: a file cut short.
        File.WriteAllBytes(path, [0x56, 0x42, 0x52, 0x50, (byte)ReplayFile.CurrentFormat, (byte)(ReplayFile.CurrentFormat >> 8), 0x00]);
        var result = DesktopProcess.Run(null, home, TimeSpan.FromSeconds(60), "--verify", path);
        Assert.Equal(1, result.ExitCode);
        // Both streams are searched together, so the test does not settle which one carries the
        // message.
        Assert.Contains("Not verified", result.Errors + result.Output);
        Assert.Contains("truncated", result.Errors + result.Output);
    }

    /// <summary>
    /// Holds the key for the given time, then leaves 40 ms before the next one, so that successive
    /// presses stay apart.
    /// </summary>
    private static void Press(string xdotool, string display, string key, int holdMilliseconds)
    {
        Xdo(xdotool, display, "keydown", key);
        Thread.Sleep(holdMilliseconds);
        Xdo(xdotool, display, "keyup", key);
        Thread.Sleep(40);
    }

    private static string Xdo(string xdotool, string display, params string[] args)
    {
        var start = new ProcessStartInfo(xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        // Reading to the end comes before waiting, because a child blocked on a full output pipe
        // would never exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit(10_000);
        return output;
    }

    private static bool WaitFor(RunningGame game, string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (game.Errors.Contains(text)) return true;
            // The text may have arrived between the check above and the exit, so the log is
            // searched once more before giving up.
            if (game.Process.HasExited) return game.Errors.Contains(text);
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>
    /// Returns while the game is still running, unlike DesktopProcess.Run, which waits for the
    /// exit. The folders under home must match the ones set there, or the later processes would
    /// look for the replay elsewhere.
    /// </summary>
    private RunningGame Start(string display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(DesktopProcess.HostAssembly());
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        // Without this a host started from a Wayland session could open its window there instead
        // of on the virtual display.
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        return new RunningGame(Process.Start(start)!);
    }

    /// <summary>The game running on its own while the test types into it; stopped (by its id) when disposed.</summary>
    private sealed class RunningGame : IDisposable
    {
        /// <summary>
        /// Filled on the process's reader threads and read by the test's thread, so each access
        /// takes the lock on it.
        /// </summary>
        private readonly StringBuilder errors = new();

        public RunningGame(Process process)
        {
            Process = process;
            // The handler is attached before reading starts so that no line is missed; null data
            // marks the end of the stream, not a line.
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
            // The output is read only to be dropped: left unread, a full pipe would block the
            // game.
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
        }

        public Process Process { get; }

        public string Errors
        {
            get { lock (errors) return errors.ToString(); }
        }

        public void Dispose()
        {
            // A game that has already ended is only released; one still running is killed with its
            // children and given up to ten seconds to go.
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit(10_000);
            }
            Process.Dispose();
        }
    }
}
