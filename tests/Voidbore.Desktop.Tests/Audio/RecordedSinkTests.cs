/*
 * Plays the looping danger alarm through the raylib output while the sound server records, then
 * checks the recording. Rms shows that something was heard, and Goertzel shows that it was the
 * alarm, by comparing its two tones with a pitch between which and them there is a clear gap. It
 * needs a working sound server, which SoundServer.Ensure sees to first.
 */
using Voidbore.Desktop.Audio;
using Voidbore.Game.Composition;
using Voidbore.Game.Sound;
using Voidbore.Runtime.Audio;

namespace Voidbore.Desktop.Tests.Audio;

/// <summary>The game's sound through a real sound device: a PulseAudio null sink, recorded from its monitor.</summary>
public sealed class RecordedSinkTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"voidbore-sink-{Guid.NewGuid():N}");

    public RecordedSinkTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_danger_alarm_played_through_the_raylib_stream_comes_out_of_the_sound_device()
    {
        SoundServer.Ensure();
        var system = new AudioSystem();
        var voice = system.CreateVoice(system.Sfx);
        voice.Clip = Soundtrack.Get(Soundtrack.Danger);
        // Looped so that the alarm fills the whole 2.5 seconds of playing.
        voice.Loop = true;
        var lines = new List<string>();
        var path = Path.Combine(folder, "sink.wav");

        using (SoundServer.Record(path))
        {
            Thread.Sleep(400);
            // Declared inside the recording's block, so the output closes before the recording
            // stops, and the file is read after both.
            using var output = RaylibAudioOutput.TryOpen(system, lines.Add);
            Assert.True(output.IsAudible, string.Join("\n", lines));
            voice.Play();
            Thread.Sleep(2500);
        }

        var recorded = WavFile.Read(path, out var rate, out var channels);
        Assert.Equal(48000, rate);
        Assert.Equal(2, channels);
        // Samples are interleaved left, right, left, right, so the even indexes are the left
        // channel.
        var left = new float[recorded.Length / 2];
        for (var i = 0; i < left.Length; i++) left[i] = recorded[2 * i];
        Assert.True(Rms(left) > 0.02, $"the sink heard almost nothing: RMS {Rms(left):0.0000}");
        // The alarm's two tones stand far above a pitch it does not hold.
        var high = Goertzel(left, 988, rate);
        var low = Goertzel(left, 784, rate);
        var between = Goertzel(left, 1370, rate);
        Assert.True(high > 30 * between, $"988 Hz {high:0.000}, 1370 Hz {between:0.000}");
        Assert.True(low > 30 * between, $"784 Hz {low:0.000}, 1370 Hz {between:0.000}");
        Assert.True(system.Clock > 2.0, $"the device pulled {system.Clock:0.00} s");
        Assert.Equal(0, RaylibAudioOutput.FailedCallbacks);
    }

    private static double Rms(float[] x)
    {
        // Summed in double to keep precision; an empty array gives 0 instead of dividing by zero.
        double sum = 0;
        foreach (var v in x) sum += v * (double)v;
        return Math.Sqrt(sum / Math.Max(1, x.Length));
    }

    /// <summary>The amplitude of one frequency in the signal.</summary>
    private static double Goertzel(float[] x, double hz, int rate)
    {
        // At 988 Hz and 48,000 samples a second this is 2·cos(0.1293), about 1.983.
        var coefficient = 2 * Math.Cos(2 * Math.PI * hz / rate);
        double s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            var s = v + coefficient * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        var power = s1 * s1 + s2 * s2 - coefficient * s1 * s2;
        // Rounding can push the power just below zero, which would make the root NaN. A steady
        // sine of amplitude 0.5 yields about 0.25, so the test compares ratios, not absolute
        // levels.
        return Math.Sqrt(Math.Max(0, power)) / x.Length;
    }
}
