using Voidbore.Desktop.Tests.Window;
using Voidbore.Runtime.Audio;
using Voidbore.Testing;

namespace Voidbore.Desktop.Tests.Audio;

/// <summary>The real game, in its window, playing into a real sound device that the test records.</summary>
public sealed class HostSoundTests : IDisposable
{
    private readonly string home = Path.Combine(Path.GetTempPath(), $"voidbore-hostsound-{Guid.NewGuid():N}");

    public HostSoundTests() => Directory.CreateDirectory(home);

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public void The_title_music_of_the_main_menu_comes_out_of_the_sound_device()
    {
        SoundServer.Ensure();
        var path = Path.Combine(home, "sink.wav");
        DesktopProcess.Result result;
        // Other window tests' games play at the same time: this one plays into a sink of its own.
        using (var sink = SoundServer.CreateSink())
        using (var display = XvfbServer.Start(90))
        using (SoundServer.Record(path, sink.Name))
        {
            var environment = new Dictionary<string, string?> { ["PULSE_SERVER"] = SoundServer.Address, ["PULSE_SINK"] = sink.Name };
            result = DesktopProcess.Run(display.Display, home, TimeSpan.FromSeconds(300), environment, "--frames", "300");
        }

        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Contains("Audio: sound device open", result.Errors);
        var recorded = WavFile.Read(path, out _, out var channels);
        var quietest = double.MaxValue;
        var loudest = 0.0;
        // The recording spans the start-up too; look at the loudness of each second and take the best.
        var second = 48000 * channels;
        for (var start = 0; start + second <= recorded.Length; start += second)
        {
            double sum = 0;
            for (var i = start; i < start + second; i++) sum += recorded[i] * (double)recorded[i];
            var rms = Math.Sqrt(sum / second);
            loudest = Math.Max(loudest, rms);
            quietest = Math.Min(quietest, rms);
        }
        Assert.True(loudest > 0.02, $"the sink heard almost nothing from the game: loudest second RMS {loudest:0.0000}");
        var peak = 0f;
        foreach (var v in recorded) peak = Math.Max(peak, Math.Abs(v));
        Assert.True(peak < 0.999f, $"the game's sound clipped: peak {peak}");
    }
}
