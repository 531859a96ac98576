/*
 * Tests how the game's audio events drive the button click and the title music. Each test builds
 * its own AudioRig, triggers an event, steps frames and then reads the sources' state or the
 * samples mixed into the left channel. Clicks depend on game time, while the music's fades run on
 * real time, so several tests set TimeScale to zero to tell the two apart. Fade lengths are
 * counted in frames, sixty to the second.
 */
using Voidbore.Game.Audio;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Audio;
using static Voidbore.Game.Tests.Audio.AudioRig;

namespace Voidbore.Game.Tests.Audio;

public class AudioEventTests
{
    /// <summary>
    /// The boundary counts as passed: two frames of 0.1 seconds reach exactly 0.2 and the click
    /// sounds.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void A_click_sounds_only_once_0_2_seconds_of_game_time_have_passed(int framesOfATenth, bool clicks)
    {
        using var rig = new AudioRig();
        rig.Game.Frames(framesOfATenth, 0.1);

        rig.Events.ClickButton();

        Assert.Equal(clicks, rig.Click.IsPlaying);
    }

    [Fact]
    public void The_click_guard_counts_game_time_not_real_time()
    {
        using var rig = new AudioRig();
        // Ten frames would add up to a full second of real time, but at scale zero game time stays
        // put and the guard remains closed.
        rig.Game.Engine.Time.TimeScale = 0;
        rig.Game.Frames(10, 0.1);

        rig.Events.ClickButton();

        Assert.False(rig.Click.IsPlaying);
    }

    [Fact]
    public void Clicks_requested_in_one_frame_restart_the_same_sound()
    {
        using var rig = new AudioRig();
        // With the title music silent, the click alone makes up the measured output. The three
        // frames that follow carry game time past the 0.2 second guard.
        rig.Title.Stop();
        rig.Game.Frames(3, 0.1);
        rig.Events.ClickButton();
        rig.Events.ClickButton();
        rig.Events.ClickButton();

        rig.Frame();

        // One click's worth of sound: three overlapping clicks would add up.
        Assert.Equal(0.01f, rig.Left.Max());
    }

    [Fact]
    public void The_title_music_fades_out_over_one_second_of_real_time_while_the_game_is_paused()
    {
        using var rig = new AudioRig();
        rig.Game.Engine.Time.TimeScale = 0;

        rig.Events.FadeOutTitleMusic();
        var volumes = new List<float>();
        for (var i = 0; i < 70; i++)
        {
            // The volume is read before the frame is stepped, so entry 0 is the full volume and
            // entry 30 is 1 - 30/60 = 0.5.
            volumes.Add(rig.Title.Volume);
            rig.Frame();
        }

        for (var i = 0; i < 60; i++) Assert.Equal(1f - i / 60f, volumes[i], 3);
        Assert.True(rig.Events.IsStopping);
        Assert.False(rig.Title.IsPlaying);
        Assert.Equal(0f, rig.Title.Volume);
    }

    [Fact]
    public void After_dead_the_title_music_restarts_from_its_beginning_a_second_later_and_rises_to_full_in_about_three()
    {
        // Half a second of a loud start, then quiet: the output shows where the clip begins.
        var clip = TwoPart("title", Rate / 2, 0.5f, 10 * Rate, 0.1f);
        using var rig = new AudioRig(clip);
        rig.Events.FadeOutTitleMusic();
        rig.Frames(80);
        Assert.False(rig.Title.IsPlaying);
        // From here only real time advances, so both the wait and the rise must run on it.
        rig.Game.Engine.Time.TimeScale = 0;
        var before = rig.Left.Length;

        rig.Events.Dead();
        var frames = 0;
        while (!rig.Title.IsPlaying) { rig.Frame(); frames++; }
        // The loop's last frame is the one in which the music started, so the clip begins at the
        // first sample of that frame's block, hence frames - 1.
        var restart = before + (frames - 1) * AudioFramesPerFrame;
        var volumes = new List<float>();
        while (rig.Title.Volume < 1f) { volumes.Add(rig.Title.Volume); rig.Frame(); }

        Assert.InRange(frames, 60, 62);
        Assert.Contains("Kill the audio", rig.Game.Log);
        Assert.Equal(0f, volumes[0]);
        // Three seconds at sixty frames each make 180, with a few frames of tolerance.
        Assert.InRange(volumes.Count, 175, 185);
        for (var i = 1; i < volumes.Count; i++) Assert.True(volumes[i] > volumes[i - 1]);
        // Loud part for half a second from the restart, then the quiet part: it played from its start.
        var left = rig.Left;
        Assert.Equal(0f, left[restart - 1]);
        // The two samples are neighbours across the clip's step from 0.5 to 0.1. The fade's volume
        // is nearly equal for both and cancels out, leaving a ratio close to 5.
        Assert.InRange(left[restart + Rate / 2 - 1] / left[restart + Rate / 2], 4.95f, 5.05f);
    }

    [Fact]
    public void Dead_during_a_fade_out_holds_the_music_where_it_is_until_the_fade_in_restarts_it()
    {
        using var rig = new AudioRig();
        rig.Events.FadeOutTitleMusic();
        rig.Frames(30);
        var held = rig.Title.Volume;
        Assert.InRange(held, 0.45f, 0.55f);
        Assert.True(rig.Title.IsPlaying, "before dead");

        rig.Events.Dead();
        // These 55 frames stay inside the one-second wait before the restart; the ten after the
        // loop go past it, when the volume has dropped to the start of its rise.
        for (var i = 0; i < 55; i++)
        {
            rig.Frame();
            Assert.Equal(held, rig.Title.Volume);
            Assert.True(rig.Title.IsPlaying, $"frame {i}, volume {rig.Title.Volume}");
        }
        rig.Frames(10);

        Assert.True(rig.Title.Volume < 0.1f);
        Assert.False(rig.Events.IsStopping);
    }

    [Fact]
    public void A_fade_out_during_the_fade_in_takes_over_and_lowers_the_volume_from_full()
    {
        using var rig = new AudioRig();
        rig.Events.FadeOutTitleMusic();
        rig.Frames(70);
        rig.Events.Dead();
        // About 60 of these frames are the wait, leaving some 30 of the 180-frame rise: a volume
        // near 0.17.
        rig.Frames(90);
        Assert.InRange(rig.Title.Volume, 0.1f, 0.25f);

        rig.Events.FadeOutTitleMusic();
        // The new fade-out jumps to full volume at once instead of continuing from the level the
        // fade-in had reached.
        Assert.Equal(1f, rig.Title.Volume);
        var last = rig.Title.Volume;
        for (var i = 0; i < 59; i++)
        {
            rig.Frame();
            Assert.True(rig.Title.Volume < last, $"frame {i}: {rig.Title.Volume} after {last}");
            last = rig.Title.Volume;
        }
        rig.Frames(3);

        Assert.False(rig.Title.IsPlaying);
        Assert.Equal(0f, rig.Title.Volume);
    }

    private static AudioClip TwoPart(string name, int firstFrames, float firstLevel, int secondFrames, float secondLevel)
    {
        // Samples are interleaved stereo, two floats per audio frame, so lengths and offsets given
        // in frames are doubled.
        var data = new float[2 * (firstFrames + secondFrames)];
        Array.Fill(data, firstLevel, 0, 2 * firstFrames);
        Array.Fill(data, secondLevel, 2 * firstFrames, 2 * secondFrames);
        return new AudioClip(name, data, Rate);
    }
}
