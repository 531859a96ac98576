/*
 * Tests how AudioSystem combines voices: the decibel parameters of the two groups, the limit on
 * the summed output, and mixing while another thread changes the voices. Most tests render
 * offline, so the exact frame each voice has reached is known and samples can be compared with the
 * clip. The last one calls Render directly on the test's thread, with a background task playing
 * the part of the game.
 */
using Voidbore.Runtime.Audio;

namespace Voidbore.Runtime.Tests.Audio;

public class MixerTests
{
    [Theory]
    [InlineData("sfxVolume", "sfx", -80f)]
    [InlineData("sfxVolume", "sfx", 0f)]
    [InlineData("sfxVolume", "sfx", -7f)]
    [InlineData("musicVolume", "music", -80f)]
    [InlineData("musicVolume", "music", -7f)]
    [InlineData("musicVolume", "music", -20f)]
    public void A_group_parameter_in_decibels_scales_the_group(string parameter, string group, float decibels)
    {
        var system = new AudioSystem();
        var offline = new OfflineAudioRenderer(system);
        var clip = TestClips.Ramp("ramp", 20000);
        var inGroup = system.CreateVoice(system.FindGroup(group));
        var other = system.CreateVoice(group == "sfx" ? system.Music : system.Sfx);
        inGroup.Clip = clip;
        other.Clip = clip;
        Assert.True(system.SetFloat(parameter, decibels));
        inGroup.Play();
        // Two blocks pass unmeasured, so the comparison begins at frame 2 * BlockFrames of the
        // clip, well after the parameter was set.
        offline.Render(2 * AudioSystem.BlockFrames);
        var alone = offline.Render(1000);
        other.Play();
        // One frame is enough: the group's voice has now reached 1000 frames past the skipped
        // blocks, while the other voice gives its frame 0.
        var both = offline.Render(1);

        // Every 20 dB is a factor of ten: -20 gives 0.1 and -7 about 0.447. At -80 the formula
        // would still leave 0.0001, but true zero is expected.
        var expected = decibels <= -80f ? 0f : MathF.Pow(10f, decibels / 20f);
        var frame = 2 * AudioSystem.BlockFrames;
        for (var i = 0; i < 1000; i++)
            Assert.Equal(clip.Samples[2 * (frame + i)] * expected, alone[2 * i], 6);
        // The other group is untouched: its first frame comes through whole.
        Assert.Equal(clip.Samples[2 * (frame + 1000)] * expected + clip.Samples[0], both[0], 6);
        Assert.True(system.GetFloat(parameter, out var read));
        Assert.Equal(decibels, read);
    }

    [Fact]
    public void Minus_80_decibels_is_exact_silence()
    {
        var system = new AudioSystem();
        var offline = new OfflineAudioRenderer(system);
        var voice = system.CreateVoice(system.Music);
        voice.Clip = TestClips.Ramp("ramp", 20000, 0.8f);
        voice.Play();
        system.SetFloat("musicVolume", -80f);
        offline.Render(AudioSystem.BlockFrames);

        // FirstSounding compares with exact zero, so even a residue of 0.0001 of the clip would be
        // found and fail here.
        Assert.Equal(-1, TestClips.FirstSounding(offline.Render(5000)));
    }

    [Fact]
    public void Unknown_parameters_are_refused()
    {
        var system = new AudioSystem();
        // An unknown name is reported by the return value, not by an exception, and leaves the
        // known parameter at its starting 0 dB.
        Assert.False(system.SetFloat("masterVolume", -3f));
        Assert.False(system.GetFloat("masterVolume", out _));
        Assert.True(system.GetFloat("sfxVolume", out var db));
        Assert.Equal(0f, db);
    }

    [Theory]
    [InlineData(4, 0.5f)]
    [InlineData(16, 0.9f)]
    [InlineData(64, 0.9f)]
    public void The_master_limiter_keeps_every_sample_below_full_scale(int voices, float level)
    {
        var system = new AudioSystem();
        var clip = TestClips.Sine("loud", 110, 1, level);
        // Added up without a limiter, the voices could reach 4 x 0.5 = 2 in the smallest case and
        // 64 x 0.9 = 57.6 in the largest.
        for (var i = 0; i < voices; i++)
        {
            var voice = system.CreateVoice(system.Sfx);
            voice.Clip = clip;
            voice.Loop = true;
            // Slightly different pitches, 1.00 to 1.63 with 64 voices, make the sines drift in and
            // out of step, so the limiter meets a changing level.
            voice.Pitch = 1f + i * 0.01f;
            voice.Play();
        }

        var output = new OfflineAudioRenderer(system).Render(48000);

        var peak = 0f;
        foreach (var s in output) peak = Math.Max(peak, Math.Abs(s));
        Assert.True(peak <= SoftLimiter.Threshold + 1e-6f, $"peak {peak}");
        // The lower bound is needed because a limiter that simply muted the mix would pass the
        // check above.
        Assert.True(peak > 0.5f * SoftLimiter.Threshold, $"peak {peak}");
    }

    [Fact]
    public async Task Mixing_allocates_nothing_while_the_game_thread_changes_voices()
    {
        var system = new AudioSystem();
        var clip = TestClips.Sine("tone", 220, 0.5);
        var voices = new AudioVoice[64];
        for (var i = 0; i < voices.Length; i++)
        {
            voices[i] = system.CreateVoice(i % 2 == 0 ? system.Sfx : system.Music);
            voices[i].Clip = clip;
            // Every third voice plays once and can run out, so the mixer meets ended voices as
            // well as looping ones.
            voices[i].Loop = i % 3 != 0;
            voices[i].Pitch = 0.5f + i / 40f;
            voices[i].Play();
        }
        var buffer = new float[2 * 512];
        system.Render(buffer);

        using var stop = new CancellationTokenSource();
        var game = Task.Run(() =>
        {
            var n = 0;
            while (!stop.IsCancellationRequested)
            {
                var v = voices[n++ % voices.Length];
                v.Volume = (n % 10) / 10f;
                v.Pitch = 0.5f + (n % 7) / 4f;
                // Starts 10 ms and ends 20 ms ahead of the clock fall due while the mixer is
                // running, so scheduling is exercised along with volume and pitch.
                if (n % 5 == 0) v.PlayScheduled(system.Clock + 0.01);
                if (n % 11 == 0) v.SetScheduledEndTime(system.Clock + 0.02);
                system.SetFloat("sfxVolume", -(n % 30));
                if (n % 100 == 0) Thread.Sleep(1);
            }
        });

        // Every path the changes lead the mixer into has run once before counting starts, so the count is
        // of steady mixing, not of the runtime loading a type the first time a path is taken.
        for (var i = 0; i < 500; i++) system.Render(buffer);
        // The counter covers this thread alone, so what the task allocates is not included. There
        // must be no await between the two readings, since the test could resume on another
        // thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 2000; i++) system.Render(buffer);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        stop.Cancel();
        // Cancelling first lets the loop end; awaiting then rethrows anything the task threw, so a
        // failure on that side fails the test.
        await game;

        Assert.Equal(0, allocated);
    }
}
