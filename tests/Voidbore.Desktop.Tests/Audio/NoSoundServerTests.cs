using Voidbore.Desktop.Tests.Window;
using Voidbore.Testing;

namespace Voidbore.Desktop.Tests.Audio;

/// <summary>With no sound server to talk to, the game says so in one line of its own and the sound libraries stay quiet.</summary>
[Collection("Desktop window")]
public sealed class NoSoundServerTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("vb-nosound-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public void Without_a_sound_server_stderr_holds_one_audio_line_and_nothing_from_the_libraries()
    {
        var runtime = Directory.CreateDirectory(Path.Combine(home, "runtime")).FullName;
        var environment = new Dictionary<string, string?>
        {
            // Nowhere to find a sound server, whatever runs on this machine.
            ["XDG_RUNTIME_DIR"] = runtime,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(runtime, "no-such-server"),
            ["PULSE_RUNTIME_PATH"] = runtime,
        };
        DesktopProcess.Result result;
        using (var display = XvfbServer.Start(90))
            result = DesktopProcess.Run(display.Display, home, TimeSpan.FromSeconds(120), environment, "--frames", "5");
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Errors}");

        var lines = result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var audio = Assert.Single(lines, line => line.StartsWith("Audio: ", StringComparison.Ordinal));
        Assert.StartsWith("Audio: no sound device", audio);
        // Everything before the game's first line of its own is the libraries talking.
        Assert.Equal(audio, lines[0]);
        Assert.DoesNotContain(lines, line => line.Contains("ALSA", StringComparison.Ordinal) || line.Contains("INFO:", StringComparison.Ordinal)
            || line.Contains("WARNING:", StringComparison.Ordinal));
    }
}
