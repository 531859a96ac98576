/*
 * Checks when MusicSequencer starts, swaps and stops its clips, from the rendered samples as well
 * as from the sequencer's own state. Each test builds an AudioRig; the playback tests queue states
 * made by State, move the audio clock on with frames or a stall, and read the left channel back.
 * State gives its two clips constant levels, so a sample value tells which clip is sounding, and
 * Steady demands one value over a whole span. Expected times are added up from FirstBoundary, Loop
 * and Transition, and FrameOf turns them into sample indexes.
 */
using Voidbore.Game.Audio;
using Voidbore.Game.Tests.Support;
using static Voidbore.Game.Tests.Audio.AudioRig;

namespace Voidbore.Game.Tests.Audio;

public class MusicSequencerTests
{
    /// <summary>
    /// At 130 beats a minute a beat is about 0.4615 s, so a loop lasts about 7.3846 s and a
    /// transition about 1.8462 s.
    /// </summary>
    private const double Beat = 60.0 / 130.0;
    private const double Loop = 16 * Beat;
    private const double Transition = 4 * Beat;
    // The sequencer's first frame is at audio clock 0, so its grid starts at the schedule-ahead time.
    private const double FirstBoundary = 0.4;
    /// <summary>
    /// A voice that is told to stop fades over this many sample frames, so checks on a clip cut off
    /// at a boundary end this far before it.
    /// </summary>
    private const int AudioVoiceDeclick = Voidbore.Runtime.Audio.AudioVoice.DeclickFrames;

    /// <summary>
    /// Clip lengths are rounded to whole sample frames: at 48,000 a second a transition of
    /// 88,615.38 frames becomes 88,615. Without a transition the loop itself starts on the
    /// boundary.
    /// </summary>
    private static MusicSequencer.AudioState State(string name, float transitionLevel, float loopLevel, bool withTransition = true) => new(
        withTransition ? Constant(name + "_transition", (int)Math.Round(Transition * Rate), transitionLevel) : null,
        Constant(name + "_loop", (int)Math.Round(Loop * Rate), loopLevel));

    /// <summary>The level that is on from <paramref name="from"/> (inclusive) to <paramref name="to"/> (exclusive), or NaN if it changes.</summary>
    private static float Steady(float[] left, int from, int to)
    {
        // The comparison is exact, which works while a single constant clip sounds at full volume.
        // The first sample that differs throws with its index and both levels. The start index
        // must be valid even for an empty span, since it is read before the loop.
        var level = left[from];
        for (var f = from; f < to; f++)
            if (left[f] != level) throw new Xunit.Sdk.XunitException($"frames {from}..{to}: {level} at {from}, {left[f]} at {f}");
        return level;
    }

    /// <summary>
    /// The grid runs 0.4, 7.7846, 9.6308, 17.0154, 24.4 s: the one step of 4 beats is the one that
    /// begins with the transition.
    /// </summary>
    [Fact]
    public void Boundaries_lie_16_beats_apart_and_a_transition_takes_4_beats_of_grid_time()
    {
        using var rig = new AudioRig();
        var boundaries = new List<double>();
        rig.Frame();
        boundaries.Add(rig.Sequencer.LastStartTime);
        rig.Sequencer.SetNextUp(State("s", 0.1f, 0.2f));
        while (boundaries.Count < 5)
        {
            rig.Frame();
            // The value stays the same between boundaries, so an exact comparison adds each step
            // of the grid once.
            if (rig.Sequencer.LastStartTime != boundaries[^1]) boundaries.Add(rig.Sequencer.LastStartTime);
        }

        Assert.Equal(FirstBoundary, boundaries[0], 9);
        Assert.Equal(Loop, boundaries[1] - boundaries[0], 9);
        Assert.Equal(Transition, boundaries[2] - boundaries[1], 9);
        Assert.Equal(Loop, boundaries[3] - boundaries[2], 9);
        Assert.Equal(Loop, boundaries[4] - boundaries[3], 9);
    }

    /// <summary>
    /// The first state's transition falls at 7.7846 s and its loop at 9.6308 s; the second's at
    /// 17.0154 s and 18.8615 s.
    /// </summary>
    [Fact]
    public void A_transition_starts_on_the_boundary_the_playing_loop_stops_there_and_the_new_loop_follows_4_beats_later()
    {
        using var rig = new AudioRig();
        // The title's constant level would be added to the samples and spoil the exact comparisons
        // below.
        rig.Title.Stop();
        var first = State("first", 0.1f, 0.2f);
        var second = State("second", 0.3f, 0.4f);
        rig.Sequencer.SetNextUp(first);
        var firstTransition = FirstBoundary + Loop;
        var firstLoop = firstTransition + Transition;
        rig.RunUntilClock(firstLoop + 1);
        rig.Sequencer.SetNextUp(second);
        var secondTransition = firstLoop + Loop;
        var secondLoop = secondTransition + Transition;
        rig.RunUntilClock(secondLoop + 1);

        var left = rig.Left;
        int F(double t) => FrameOf(t);
        Assert.Equal(0f, Steady(left, 0, F(firstTransition)));
        // Here the clip fills its span: frames 373,662 to 462,277 are exactly its 88,615 frames.
        // The second transition spans 816,738 to 905,354, one frame more than the clip holds.
        Assert.Equal(0.1f, Steady(left, F(firstTransition), F(firstLoop)));
        Assert.Equal(0.2f, Steady(left, F(firstLoop), F(secondTransition) - AudioVoiceDeclick));
        // The old loop fades over its last few milliseconds and is silent from the boundary's frame on.
        // A 4-beat clip is a whole number of frames, so it may end one frame before the grid's next boundary.
        Assert.Equal(0.3f, Steady(left, F(secondTransition), F(secondLoop) - 1));
        Assert.Contains(left[F(secondLoop) - 1], new[] { 0f, 0.3f });
        Assert.Equal(0.4f, Steady(left, F(secondLoop), left.Length));
    }

    [Fact]
    public void A_state_queued_3_seconds_after_a_boundary_is_handed_to_a_source_04_seconds_early_and_starts_on_the_next_boundary()
    {
        using var rig = new AudioRig();
        rig.Title.Stop();
        rig.Sequencer.SetNextUp(State("first", 0.1f, 0.2f, withTransition: false));
        var loopStart = FirstBoundary + Loop;
        rig.RunUntilClock(loopStart + 3);
        var queued = State("second", 0.3f, 0.4f);
        rig.Sequencer.SetNextUp(queued);

        double handedAt = -1;
        while (handedAt < 0)
        {
            // The frame runs the game before it mixes its audio, so the clock the sequencer saw is
            // one frame length behind the clock read here.
            rig.Frame();
            foreach (var source in rig.Sources)
                if (source.Clip == queued.transition) handedAt = rig.Clock - FrameSeconds;
        }
        var boundary = loopStart + Loop;
        rig.RunUntilClock(boundary + 0.5);

        // The wait is the loop length less the 3 seconds already played, about 4.3846 s.
        Assert.InRange(boundary - (loopStart + 3), 4.37, 4.39);
        // The hand-over happens in the first frame that finds the boundary within 0.4 s, so it can
        // be late by less than one frame.
        Assert.InRange(boundary - handedAt, 0.4 - FrameSeconds, 0.4);
        var left = rig.Left;
        Assert.Equal(0.2f, left[FrameOf(boundary) - AudioVoiceDeclick - 1]);
        Assert.Equal(0.3f, Steady(left, FrameOf(boundary), left.Length));
    }

    [Fact]
    public void A_state_without_a_transition_starts_its_loop_on_the_other_source_at_the_boundary_and_the_old_loop_ends_there()
    {
        using var rig = new AudioRig();
        rig.Title.Stop();
        rig.Sequencer.SetNextUp(State("first", 0.1f, 0.2f, withTransition: false));
        var firstLoop = FirstBoundary + Loop;
        rig.RunUntilClock(firstLoop + 1);
        // One second into the first loop a single source is playing; it is remembered so the end
        // of the test can show that this very source has stopped.
        var playing = Array.Find(rig.Sources, s => s.IsPlaying)!;
        rig.Sequencer.SetNextUp(State("second", 0.3f, 0.4f, withTransition: false));
        var secondLoop = firstLoop + Loop;
        rig.RunUntilClock(secondLoop + 1);

        var left = rig.Left;
        Assert.Equal(0.2f, Steady(left, FrameOf(firstLoop), FrameOf(secondLoop) - AudioVoiceDeclick));
        Assert.Equal(0.4f, Steady(left, FrameOf(secondLoop), left.Length));
        Assert.False(playing.IsPlaying);
        Assert.Single(rig.Sources, s => s.IsPlaying);
    }

    [Fact]
    public void Of_two_states_queued_before_a_boundary_only_the_second_plays()
    {
        using var rig = new AudioRig();
        rig.Title.Stop();
        rig.Frame();
        rig.Sequencer.SetNextUp(State("first", 0.1f, 0.2f));
        // Half a second later the clock is near 0.52 s, long before the hand-over at about 7.38 s,
        // so the second state can still take the first one's place.
        rig.Frames(30);
        rig.Sequencer.SetNextUp(State("second", 0.3f, 0.4f));
        var transition = FirstBoundary + Loop;
        rig.RunUntilClock(transition + Transition + 1);

        var left = rig.Left;
        Assert.Equal(0f, Steady(left, 0, FrameOf(transition)));
        Assert.Equal(0.3f, Steady(left, FrameOf(transition), FrameOf(transition + Transition) - 1));
        Assert.Equal(0.4f, Steady(left, FrameOf(transition + Transition), left.Length));
    }

    [Fact]
    public void A_state_queued_after_a_transition_was_scheduled_replaces_it_and_the_old_loop_never_plays()
    {
        using var rig = new AudioRig();
        rig.Title.Stop();
        var first = State("first", 0.1f, 0.2f);
        rig.Sequencer.SetNextUp(first);
        var transition = FirstBoundary + Loop;
        // Just past the boundary: the first transition plays and its loop is queued.
        rig.RunUntilClock(transition + 0.1);
        rig.Sequencer.SetNextUp(State("second", 0.3f, 0.4f));
        var secondTransition = transition + Transition;
        // This runs a full loop and a second past the start of the new loop, so the check also
        // covers the boundary after it.
        rig.RunUntilClock(secondTransition + Transition + Loop + 1);

        var left = rig.Left;
        // The first transition is told to stop where the second begins.
        Assert.Equal(0.1f, Steady(left, FrameOf(transition), FrameOf(secondTransition) - AudioVoiceDeclick));
        Assert.Equal(0.3f, Steady(left, FrameOf(secondTransition), FrameOf(secondTransition + Transition) - 1));
        Assert.Equal(0.4f, Steady(left, FrameOf(secondTransition + Transition), left.Length));
        Assert.DoesNotContain(rig.Sources, s => s.Clip == first.loop);
    }

    /// <summary>
    /// A time scale of 0 must give the same frame count as 1, which shows that the fade follows
    /// real time and not game time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Kill_slows_the_music_to_silence_in_about_a_second_of_real_time_then_resets_both_sources(float timeScale)
    {
        using var rig = new AudioRig();
        rig.Title.Stop();
        rig.Sequencer.SetNextUp(State("first", 0.1f, 0.2f, withTransition: false));
        rig.RunUntilClock(FirstBoundary + Loop + 1);
        rig.Game.Engine.Time.TimeScale = timeScale;
        rig.Game.ClearLog();

        rig.Sequencer.Kill();
        var volumes = new List<float>();
        var frames = 0;
        // The fade is over when the volume is back at 1 and both sources have stopped; volume
        // alone would end the loop at once, before the fade began.
        while (rig.Sources[0].Volume < 1f || rig.Sources[0].IsPlaying || rig.Sources[1].IsPlaying)
        {
            // Pitch is the square of the volume throughout: at volume 0.5 it is 0.25.
            foreach (var source in rig.Sources) Assert.Equal(source.Volume * source.Volume, source.Pitch);
            volumes.Add(rig.Sources[0].Volume);
            rig.Frame();
            Assert.True(++frames < 200, "the kill did not end");
        }

        Assert.Contains("Kill the audio", rig.Game.Log);
        Assert.InRange(frames, 59, 62);
        // Each entry was read before its frame ran, so entry i is the volume after i frames, for
        // example 0.5 at i = 30.
        for (var i = 1; i < volumes.Count; i++) Assert.Equal(1f - i / 60f, volumes[i], 3);
        foreach (var source in rig.Sources)
        {
            Assert.False(source.IsPlaying);
            Assert.Equal(1f, source.Volume);
            Assert.Equal(1f, source.Pitch);
        }
        Assert.Null(rig.Sequencer.nextUp);
        rig.Frames(10);
        Assert.Equal(0f, Steady(rig.Left, rig.Left.Length - 5 * AudioFramesPerFrame, rig.Left.Length));
    }

    /// <summary>
    /// The field is set directly instead of through SetNextUp, and the state's transition clip,
    /// level 0.1, is then passed over although it exists.
    /// </summary>
    [Fact]
    public void A_state_preset_in_the_content_starts_with_its_loop_on_the_first_boundary()
    {
        using var rig = new AudioRig();
        rig.Title.Stop();
        rig.Sequencer.nextUp = State("preset", 0.1f, 0.2f);
        var boundary = FirstBoundary + Loop;
        rig.RunUntilClock(boundary + Loop + 1);

        var left = rig.Left;
        Assert.Equal(0f, Steady(left, 0, FrameOf(boundary)));
        Assert.Equal(0.2f, Steady(left, FrameOf(boundary), left.Length));
        Assert.Null(rig.Sequencer.nextUp);
    }

    /// <summary>
    /// After the stall the clock is near 25.86 s. Boundaries 1 to 3, at 7.78, 15.17 and 22.55 s,
    /// are behind it, while the fourth, at 29.94 s, is still beyond the 0.4 s look-ahead, so the
    /// grid stops at 3.
    /// </summary>
    [Fact]
    public void After_a_stall_the_grid_catches_up_one_boundary_per_frame_and_a_clip_due_in_the_past_starts_at_once()
    {
        using var rig = new AudioRig();
        rig.Title.Stop();
        rig.Frame();
        rig.Stall(3.5 * Loop);
        rig.Sequencer.SetNextUp(State("late", 0.1f, 0.2f, withTransition: false));

        var grid = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            rig.Frame();
            grid.Add(rig.Sequencer.LastStartTime);
        }

        var expected = new[] { 1, 2, 3, 3, 3 }.Select(k => FirstBoundary + k * Loop).ToArray();
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], grid[i], 9);
        var left = rig.Left;
        // The first of the five frames is left out, as the late clip starts during it.
        Assert.Equal(0.2f, Steady(left, left.Length - 4 * AudioFramesPerFrame, left.Length));
    }

    [Fact]
    public void After_a_kill_the_grid_runs_on_and_the_next_state_plays_at_full_volume_on_its_boundary()
    {
        using var rig = new AudioRig();
        rig.Title.Stop();
        rig.Sequencer.SetNextUp(State("first", 0.1f, 0.2f, withTransition: false));
        rig.RunUntilClock(FirstBoundary + Loop + 1);
        rig.Sequencer.Kill();
        var passed = FirstBoundary + 2 * Loop;
        rig.RunUntilClock(passed + 0.1);
        // The boundary at 15.1692 s passed with nothing playing, so the grid does not depend on a
        // sounding clip.
        Assert.Equal(passed, rig.Sequencer.LastStartTime, 9);

        rig.Sequencer.SetNextUp(State("second", 0.3f, 0.4f));
        var transition = passed + Loop;
        rig.RunUntilClock(transition + Transition + 1);

        var left = rig.Left;
        Assert.Equal(0f, Steady(left, FrameOf(passed), FrameOf(transition)));
        // The exact levels show that the volume was restored after the kill, and the unchanged
        // length shows the same for the pitch.
        Assert.Equal(0.3f, Steady(left, FrameOf(transition), FrameOf(transition + Transition) - 1));
        Assert.Equal(0.4f, Steady(left, FrameOf(transition + Transition), left.Length));
    }

    /// <summary>
    /// The choice is random, so either state is accepted; the transition flag must be set along
    /// with it.
    /// </summary>
    [Fact]
    public void The_designer_command_queues_one_of_the_states()
    {
        using var rig = new AudioRig();
        rig.Sequencer.states = new[] { State("a", 0.1f, 0.2f), State("b", 0.3f, 0.4f) };

        rig.Sequencer.MakeRandom();

        Assert.Contains(rig.Sequencer.nextUp, rig.Sequencer.states);
        Assert.True(rig.Sequencer.DoTransition);
    }
}
