/*
 * Drives Animator clips through whole frames of a TestScene and watches the values passed to their
 * callbacks. A clip reports progress from 0 to 1 and is started by a trigger or by a bool changing
 * to a given value. The expected numbers rest on a frame being a sixtieth of a second, and a
 * trigger or bool set between frames is acted on in the next one.
 */
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Tests.Scenes;

namespace Voidbore.Runtime.Tests.RenderingData;

public class AnimatorTests
{
    [Fact]
    public void Trigger_plays_its_intro_once_from_zero_to_exactly_one()
    {
        using var t = new TestScene();
        var animator = t.Scene.CreateEntity("run screen").AddComponent<Animator>();
        var values = new List<float>();
        animator.AddClip(AnimatorClip.OnTrigger("StartGame", 1f, v => values.Add(v)));
        t.Frames(5);
        Assert.Empty(values);

        animator.SetTrigger("StartGame");
        t.Frames(90);
        Assert.Equal(0f, values[0]);
        Assert.Equal(1f, values[^1]);
        // One second is 60 steps plus the opening 0, so 61 calls; the remaining 29 frames must add
        // none.
        Assert.Equal(61, values.Count);
        for (var i = 1; i < values.Count; i++) Assert.True(values[i] > values[i - 1]);
        Assert.False(animator.IsTriggerSet("StartGame"));

        // The first play used up the trigger, so setting it again starts the clip over from 0.
        animator.SetTrigger("StartGame");
        t.Frames(1);
        Assert.Equal(0f, values[^1]);
    }

    [Fact]
    public void Reset_trigger_before_the_next_step_cancels_it()
    {
        using var t = new TestScene();
        var animator = t.Scene.CreateEntity("a").AddComponent<Animator>();
        var played = 0;
        animator.AddClip(AnimatorClip.OnTrigger("go", 0.5f, _ => played++));
        animator.SetTrigger("go");
        animator.ResetTrigger("go");
        t.Frames(10);
        Assert.Equal(0, played);
    }

    [Fact]
    public void Bool_drives_show_and_hide_clips_and_the_starting_value_is_applied_without_playing()
    {
        using var t = new TestScene();
        var animator = t.Scene.CreateEntity("box").AddComponent<Animator>();
        // Starting at -1 proves that a callback ran, since neither clip can produce that value.
        var visible = -1f;
        animator.AddClip(AnimatorClip.WhenBool("show", true, 0.25f, v => visible = v));
        animator.AddClip(AnimatorClip.WhenBool("show", false, 0.25f, v => visible = 1 - v));

        t.Frames(1);
        Assert.Equal(0f, visible); // hidden from the start, at once

        animator.SetBool("show", true);
        t.Frames(1);
        Assert.Equal(0f, visible);
        t.Frames(8);
        // The clip lasts 15 frames, so eight frames after the opening 0 the value is 8 / 15 =
        // 0.533.
        Assert.InRange(visible, 0.5f, 0.6f);
        t.Frames(10);
        Assert.Equal(1f, visible);
        Assert.True(animator.GetBool("show"));

        // Hiding halfway through showing takes over at once.
        animator.SetBool("show", false);
        // The hide clip reports 1 - v, so its opening v = 0 gives 1, the value where the show clip
        // ended.
        t.Frames(1);
        Assert.Equal(1f, visible);
        t.Frames(20);
        Assert.Equal(0f, visible);
    }

    [Fact]
    public void Setting_a_bool_to_the_value_it_has_plays_nothing()
    {
        using var t = new TestScene();
        var animator = t.Scene.CreateEntity("module").AddComponent<Animator>();
        var starts = 0;
        // A clip that plays opens with v = 0, so counting zeros counts plays, while a value
        // applied without playing leaves the count alone.
        animator.AddClip(AnimatorClip.WhenBool("on", true, 0.1f, v => { if (v == 0) starts++; }));
        animator.SetBool("on", true);
        t.Frames(1);
        animator.SetBool("on", true);
        t.Frames(20);
        Assert.Equal(0, starts); // true from the very first step: applied, not played
        animator.SetBool("on", false);
        t.Frames(1);
        animator.SetBool("on", true);
        t.Frames(20);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void Clips_run_in_game_time_unless_unscaled()
    {
        using var t = new TestScene();
        var scaled = t.Scene.CreateEntity("a").AddComponent<Animator>();
        var unscaled = t.Scene.CreateEntity("b").AddComponent<Animator>();
        unscaled.UnscaledTime = true;
        var scaledValue = 0f;
        var unscaledValue = 0f;
        scaled.AddClip(AnimatorClip.OnTrigger("go", 0.5f, v => scaledValue = v));
        unscaled.AddClip(AnimatorClip.OnTrigger("go", 0.5f, v => unscaledValue = v));
        t.Engine.Time.TimeScale = 0;
        scaled.SetTrigger("go");
        unscaled.SetTrigger("go");
        // 40 frames outlast the 30 of a half-second clip, so the unscaled one finishes while the
        // scaled one gets no time to advance.
        t.Frames(40);
        Assert.Equal(0f, scaledValue);
        Assert.Equal(1f, unscaledValue);
    }
}
