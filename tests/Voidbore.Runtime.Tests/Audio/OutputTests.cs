/*
 * Covers the ways rendered sound leaves the system: the null output, which renders on its own in
 * real time, the offline renderer, which advances only when asked, and wave files. The first test
 * has to wait on the wall clock; the others give the same result at any speed.
 */
using Voidbore.Runtime.Audio;

namespace Voidbore.Runtime.Tests.Audio;

public class OutputTests
{
    [Fact]
    public void The_null_output_advances_the_clock_and_finishes_clips_on_its_own()
    {
        var system = new AudioSystem();
        var lines = new List<string>();
        var voice = system.CreateVoice();
        voice.Clip = TestClips.Ramp("short", 2400);
        voice.Play();

        using (NullAudioOutput.Start(system, lines.Add))
        {
            var waited = 0;
            while (voice.IsPlaying && waited++ < 1000) Thread.Sleep(10);
        }

        Assert.False(voice.IsPlaying);
        Assert.True(system.Clock >= voice.Clip.Length);
        Assert.Single(lines);
    }

    [Fact]
    public void The_offline_renderer_renders_exactly_the_frames_asked_for()
    {
        var system = new AudioSystem(44100);
        var offline = new OfflineAudioRenderer(system);

        Assert.Equal(2 * 5000, offline.Render(5000).Length);
        // The target is a point on the clock, not a length: 5000 frames are already done, so 39100
        // more are rendered.
        offline.RenderUntil(1.0);

        Assert.Equal(44100, system.FramesRendered);
        Assert.Equal(1.0, system.Clock);
    }

    [Fact]
    public void A_wave_file_written_reads_back_as_the_same_sound()
    {
        var clip = TestClips.Sine("tone", 440, 0.1, 0.7f);
        var path = Path.Combine(Path.GetTempPath(), $"voidbore-wav-{Guid.NewGuid():N}.wav");
        try
        {
            WavFile.Write(path, clip);
            var read = WavFile.Read(path, out var rate, out var channels);

            Assert.Equal(clip.SampleRate, rate);
            Assert.Equal(2, channels);
            Assert.Equal(clip.Samples.Length, read.Length);
            // Allows about one step of a 16-bit sample, 1/32767, for rounding in the file.
            for (var i = 0; i < read.Length; i++) Assert.True(Math.Abs(clip.Samples[i] - read[i]) <= 1.0 / 32767, $"sample {i}");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
