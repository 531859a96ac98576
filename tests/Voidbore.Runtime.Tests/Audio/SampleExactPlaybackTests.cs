/*
 * Pins down, frame by frame, when voices start, stop, loop and hand over, and how pitch and volume
 * change what they play. Most tests play a ramp clip, in which no frame is zero and no two are
 * alike, so an output sample tells both which clip and which frame is heard. Scheduling tests
 * render in blocks of various sizes, because the result must not depend on where block edges fall.
 * Samples are interleaved, so frame f is at 2 * f on the left and 2 * f + 1 on the right.
 */
using Voidbore.Runtime.Audio;

namespace Voidbore.Runtime.Tests.Audio;

public class SampleExactPlaybackTests
{
    private const int Rate = AudioSystem.DefaultSampleRate;

    [Theory]
    [InlineData(0.5, 1)]
    [InlineData(0.5, 480)]
    [InlineData(0.123456, 64)]
    [InlineData(0.123456, 4096)]
    [InlineData(1.0 / 3.0, 333)]
    [InlineData(0.7000104, 1024)]
    public void A_scheduled_start_lands_on_frame_round_t_times_rate(double time, int block)
    {
        var system = new AudioSystem(Rate);
        var clip = TestClips.Ramp("ramp", 5000);
        var voice = system.CreateVoice();
        voice.Clip = clip;
        voice.PlayScheduled(time);

        var output = TestClips.RenderInBlocks(system, Rate, block);

        // At 48000 frames a second, for example, 0.123456 s is frame 5925.888 and rounds up to
        // 5926, while 0.7000104 s is 33600.4992 and rounds down to 33600.
        var expectedStart = (int)Math.Round(time * Rate, MidpointRounding.AwayFromZero);
        Assert.Equal(expectedStart, TestClips.FirstSounding(output));
        for (var i = 0; i < clip.Frames; i++)
        {
            Assert.Equal(clip.Samples[2 * i], output[2 * (expectedStart + i)]);
            Assert.Equal(clip.Samples[2 * i + 1], output[2 * (expectedStart + i) + 1]);
        }
        // Nothing sounds after the clip's last frame, and that frame is itself heard: a natural
        // end adds no tail and cuts nothing off.
        Assert.Equal(expectedStart + clip.Frames - 1, TestClips.LastSounding(output));
    }

    [Fact]
    public void A_start_time_already_past_starts_at_once()
    {
        var system = new AudioSystem(Rate);
        var offline = new OfflineAudioRenderer(system);
        // Moves the clock past the 0.05 s asked for below, which at 48000 frames a second is frame
        // 2400.
        offline.Render(10000);
        var voice = system.CreateVoice();
        voice.Clip = TestClips.Ramp("ramp", 100);
        voice.PlayScheduled(0.05);

        var output = offline.Render(1000);

        Assert.Equal(0, TestClips.FirstSounding(output));
        // A late start plays the clip from its first frame; the part that was missed is not
        // skipped.
        Assert.Equal(voice.Clip.Samples[0], output[0]);
    }

    [Theory]
    [InlineData(0.25, 0.6, 256)]
    [InlineData(0.25, 0.6, 1)]
    [InlineData(0.1, 0.1000625, 512)]
    public void A_scheduled_stop_ends_the_clip_at_its_frame(double start, double end, int block)
    {
        var system = new AudioSystem(Rate);
        var clip = TestClips.Ramp("ramp", 700);
        var voice = system.CreateVoice();
        voice.Clip = clip;
        // Looping leaves the scheduled end as the only thing that can stop the 700-frame clip.
        voice.Loop = true;
        voice.PlayScheduled(start);
        voice.SetScheduledEndTime(end);

        var output = TestClips.RenderInBlocks(system, Rate, block);

        var startFrame = (int)Math.Round(start * Rate, MidpointRounding.AwayFromZero);
        var endFrame = (int)Math.Round(end * Rate, MidpointRounding.AwayFromZero);
        // The end frame itself is silent and the one before it is not, so the fade must finish
        // exactly at the end without reaching zero early.
        Assert.Equal(endFrame - 1, TestClips.LastSounding(output));
        // Untouched up to the short fade that keeps the cut from clicking.
        for (var f = startFrame; f < endFrame - AudioVoice.DeclickFrames; f++)
            Assert.Equal(clip.Samples[2 * ((f - startFrame) % clip.Frames)], output[2 * f]);
        Assert.False(voice.IsPlaying);
    }

    [Theory]
    [InlineData(1000, 64)]
    [InlineData(1000, 1000)]
    [InlineData(37, 1024)]
    public void A_loop_repeats_without_a_gap(int clipFrames, int block)
    {
        var system = new AudioSystem(Rate);
        var clip = TestClips.Ramp("ramp", clipFrames);
        var voice = system.CreateVoice();
        voice.Clip = clip;
        voice.Loop = true;
        voice.Play();

        // Five repeats and 17 frames more, so the output stops in mid-clip. With 37 frames to the
        // clip that is 202 frames, less than one block of 1024, so the voice must wrap five times
        // within a single render.
        var output = TestClips.RenderInBlocks(system, clipFrames * 5 + 17, block);

        for (var f = 0; f < output.Length / 2; f++)
        {
            Assert.Equal(clip.Samples[2 * (f % clipFrames)], output[2 * f]);
            Assert.Equal(clip.Samples[2 * (f % clipFrames) + 1], output[2 * f + 1]);
        }
        Assert.True(voice.IsPlaying);
    }

    [Theory]
    [InlineData(0.4, 1.3, 512)]
    [InlineData(0.4, 1.3, 441)]
    [InlineData(0.0, 0.73, 1)]
    public void Two_voices_hand_over_on_a_boundary_with_no_gap_and_no_overlap(double firstStart, double boundary, int block)
    {
        var system = new AudioSystem(Rate);
        // The levels 0.25 and 0.5 lie far enough apart to tell the two clips from each other
        // during the handover.
        var first = TestClips.Ramp("first", 3000, 0.25f);
        var second = TestClips.Ramp("second", 3000, 0.5f);
        var a = system.CreateVoice();
        var b = system.CreateVoice();
        a.Clip = first;
        a.Loop = true;
        a.PlayScheduled(firstStart);
        a.SetScheduledEndTime(boundary);
        b.Clip = second;
        b.Loop = true;
        // The very same time value ends one voice and starts the other, so both round to the same
        // frame.
        b.PlayScheduled(boundary);

        var output = TestClips.RenderInBlocks(system, 2 * Rate, block);

        var aStart = (int)Math.Round(firstStart * Rate, MidpointRounding.AwayFromZero);
        var handover = (int)Math.Round(boundary * Rate, MidpointRounding.AwayFromZero);
        for (var f = aStart; f < handover - AudioVoice.DeclickFrames; f++)
            Assert.Equal(first.Samples[2 * ((f - aStart) % first.Frames)], output[2 * f]);
        // During its fade the first voice must still be heard, hence the lower bound. It peaks at
        // about 0.253, so a sample above 0.26 would mean that the second voice, at 0.5 or more,
        // had come in early.
        for (var f = handover - AudioVoice.DeclickFrames; f < handover; f++)
            Assert.InRange(Math.Abs(output[2 * f]), 1e-9f, 0.26f);
        // The second voice is at full level from its first frame: a start gets no fade, unlike a
        // cut.
        for (var f = handover; f < output.Length / 2; f++)
            Assert.Equal(second.Samples[2 * ((f - handover) % second.Frames)], output[2 * f]);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_playing_at_its_end()
    {
        var system = new AudioSystem(Rate);
        var offline = new OfflineAudioRenderer(system);
        var voice = system.CreateVoice();
        voice.Clip = TestClips.Ramp("ramp", 300);
        voice.Play();
        Assert.True(voice.IsPlaying);

        // One frame short of the clip's 300, so the voice still counts as playing; the next render
        // goes past the end.
        offline.Render(299);
        Assert.True(voice.IsPlaying);
        offline.Render(200);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void Stop_fades_out_within_the_declick_frames_and_play_restarts_from_the_beginning()
    {
        var system = new AudioSystem(Rate);
        var offline = new OfflineAudioRenderer(system);
        var clip = TestClips.Ramp("ramp", 10000);
        var voice = system.CreateVoice();
        voice.Clip = clip;
        voice.Play();
        offline.Render(1000);

        voice.Stop();
        // The voice reports that it has stopped at once, although its fade has yet to be rendered.
        Assert.False(voice.IsPlaying);
        var after = offline.Render(1000);
        // Whatever is still heard after the stop must lie within the first DeclickFrames frames.
        Assert.True(TestClips.LastSounding(after) < AudioVoice.DeclickFrames);

        voice.Play();
        var again = offline.Render(10);
        // Had Play resumed instead, this would be a sample from frame 1000 or later.
        Assert.Equal(clip.Samples[0], again[0]);
    }

    [Theory]
    [InlineData(2.0)]
    [InlineData(0.5)]
    [InlineData(1.37)]
    public void Pitch_plays_faster_or_slower_with_smooth_resampling(double pitch)
    {
        var system = new AudioSystem(Rate);
        const double hz = 300;
        var voice = system.CreateVoice();
        voice.Clip = TestClips.Sine("sine", hz, 2);
        voice.Loop = false;
        voice.Pitch = (float)pitch;
        voice.Play();

        // Half a second of output uses at most one second of the two-second clip, at pitch 2, so
        // its end is not reached.
        var output = new OfflineAudioRenderer(system).Render(Rate / 2);

        // Close to the ideal sine at the new frequency: smooth resampling leaves only a tiny error.
        var worst = 0.0;
        for (var f = 0; f < output.Length / 2; f++)
        {
            // Output frame f reads the clip at frame f * pitch, often between two samples, as at
            // 1.37. The 0.5 is the default level of the sine clip.
            var ideal = 0.5 * Math.Sin(2 * Math.PI * hz * pitch * f / Rate);
            worst = Math.Max(worst, Math.Abs(output[2 * f] - ideal));
        }
        Assert.True(worst < 2e-3, $"largest error {worst}");
    }

    /// <summary>
    /// NaN needs its own case because it passes through ordinary comparisons and Math.Clamp
    /// unchanged; here it must become 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_clamped_to_zero_to_one(float set, float expected)
    {
        var voice = new AudioSystem().CreateVoice();
        voice.Volume = set;
        Assert.Equal(expected, voice.Volume);
    }

    [Fact]
    public void Volume_scales_the_voice_after_a_short_ramp()
    {
        var system = new AudioSystem(Rate);
        var offline = new OfflineAudioRenderer(system);
        var clip = TestClips.Ramp("ramp", 48000);
        var voice = system.CreateVoice();
        voice.Clip = clip;
        voice.Play();
        offline.Render(1000);
        voice.Volume = 0.5f;
        // One block goes by unmeasured to let the ramp to the new volume finish.
        offline.Render(AudioSystem.BlockFrames);

        var output = offline.Render(100);

        // The voice keeps advancing during the ramp, so the expected sample is that many frames
        // further on.
        var frame = 1000 + AudioSystem.BlockFrames;
        Assert.Equal(clip.Samples[2 * frame] * 0.5f, output[0], 6);
    }

    [Fact]
    public void A_disposed_voice_leaves_the_mix()
    {
        var system = new AudioSystem(Rate);
        var voice = system.CreateVoice();
        voice.Clip = TestClips.Ramp("ramp", 1000);
        voice.Loop = true;
        voice.Play();
        Assert.Equal(1, system.VoiceCount);

        voice.Dispose();

        Assert.Equal(0, system.VoiceCount);
        // The voice was looping, so without the disposal it would still be sounding here.
        Assert.Equal(-1, TestClips.FirstSounding(new OfflineAudioRenderer(system).Render(2000)));
    }
}
