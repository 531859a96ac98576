/*
 * Tests a power bar alone in a small scene, with or without its glow and sound. The bar first
 * shows animateValue, the intro, and switches to the live Value once the intro is full; that
 * moment also starts a glow lasting one second of game time. Each test sets these values by hand,
 * steps frames of 1/64 second and reads the fill amount and the glow back.
 */
using Voidbore.Game.Ship;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Tests.Ship;

public sealed class PowerBarTests
{
    /// <summary>
    /// Red falls from 1 to 0 across the gradient, so the red channel alone tells how far the glow
    /// has come.
    /// </summary>
    private static readonly Color GlowStart = new(1f, 0f, 0f, 1f);
    private static readonly Color GlowEnd = new(0f, 0f, 1f, 0f);

    private sealed class BarScene : IDisposable
    {
        public BarScene(bool withGlow, bool withSound)
        {
            PowerBar? bar = null;
            Game = TestGame.WithScene(scene =>
            {
                var entity = scene.CreateEntity("Bar");
                entity.AddComponent<Image>();
                if (withGlow) entity.AddChild("Glow").AddComponent<Image>().Enabled = false;
                if (withSound) entity.AddComponent<AudioSource>();
                // Added after the image, glow and sound, so these are already in place when the
                // bar joins the entity. The glow starts disabled, so seeing it enabled means the
                // bar did it.
                bar = entity.AddComponent<PowerBar>();
                bar.glowColor = Gradient.FromTo(GlowStart, GlowEnd);
            });
            Bar = bar!;
            Game.Frame(FlightScene.Step);
        }

        public TestGame Game { get; }
        public PowerBar Bar { get; }
        public Image Fill => Bar.GetComponent<Image>()!;
        public void Frame() => Game.Frame(FlightScene.Step);
        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_intro_shows_until_it_is_full_then_the_live_value_shows()
    {
        using var s = new BarScene(withGlow: true, withSound: false);
        s.Bar.animateValue = 0.5f;
        s.Bar.Value = 0.2f;
        s.Frame();
        // The live value is already 0.2, but the unfinished intro wins.
        Assert.Equal(0.5f, s.Fill.FillAmount);

        s.Bar.animateValue = 1f;
        s.Frame();
        Assert.Equal(1f, s.Fill.FillAmount);
        Assert.True(s.Bar.animationDone);

        s.Bar.Value = 0.2f;
        s.Frame();
        Assert.Equal(0.2f, s.Fill.FillAmount);
    }

    [Theory]
    [InlineData(0.99999f, false)]
    [InlineData(0.999995f, true)]
    [InlineData(1f, true)]
    public void Only_a_value_above_0_99999_finishes_the_intro(float intro, bool finished)
    {
        using var s = new BarScene(withGlow: true, withSound: false);
        s.Bar.animateValue = intro;
        s.Frame();
        Assert.Equal(finished, s.Bar.isFull);
        Assert.Equal(finished, s.Bar.animationDone);
    }

    [Fact]
    public void Reaching_full_glows_for_one_second_of_game_time_and_holds_while_paused()
    {
        using var s = new BarScene(withGlow: true, withSound: false);
        var glow = s.Bar.glow!;
        s.Bar.animateValue = 1f;
        s.Frame();
        Assert.True(glow.Enabled);
        // On the frame that fills the bar the glow is enabled but still transparent white; the
        // gradient's colours come with later frames.
        Assert.Equal(new Color(1f, 1f, 1f, 0f), glow.Color);

        // 32 frames are half a second, so red should be near 0.5.
        for (var i = 0; i < 32; i++) s.Frame();
        Assert.True(glow.Enabled);
        var halfway = glow.Color;
        Assert.InRange(halfway.R, 0.4f, 0.6f);

        s.Game.Engine.Time.TimeScale = 0f;
        // The colour to compare is taken after one frame with time already stopped.
        s.Frame();
        var held = glow.Color;
        // With the 32 frames before, these 60 exceed one second of real time, so a glow timed by
        // the real clock would have gone out.
        for (var i = 0; i < 60; i++) s.Frame();
        Assert.True(glow.Enabled);
        Assert.Equal(held, glow.Color);

        s.Game.Engine.Time.TimeScale = 1f;
        // 32 frames before the pause and 40 after it make 72, past the 64 that last one second.
        for (var i = 0; i < 40; i++) s.Frame();
        Assert.False(glow.Enabled);
    }

    [Fact]
    public void A_live_value_that_comes_back_to_full_does_not_glow_again_until_the_bar_is_shown_anew()
    {
        using var s = new BarScene(withGlow: true, withSound: false);
        s.Bar.animateValue = 1f;
        // 80 frames are 1.25 seconds, so the first glow is over before the live value starts to
        // move.
        for (var i = 0; i < 80; i++) s.Frame();
        Assert.False(s.Bar.glow!.Enabled);

        s.Bar.Value = 0.3f;
        s.Frame();
        s.Bar.Value = 1f;
        s.Frame();
        Assert.False(s.Bar.glow.Enabled);

        // Switching the entity off and on resets the intro at once, before a frame runs. The fill
        // then shows 0 although the live value is still 1.
        s.Bar.Entity.SetActive(false);
        s.Bar.Entity.SetActive(true);
        Assert.False(s.Bar.animationDone);
        Assert.Equal(0f, s.Bar.animateValue);
        s.Frame();
        Assert.Equal(0f, s.Fill.FillAmount);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_bar_without_a_glow_or_a_sound_still_finishes_its_intro(bool withGlow, bool withSound)
    {
        using var s = new BarScene(withGlow, withSound);
        s.Bar.animateValue = 1f;
        s.Frame();
        Assert.True(s.Bar.animationDone);
        // A missing glow leaves the field null, and the intro must finish without it.
        Assert.Equal(withGlow, s.Bar.glow is not null);
        Assert.Equal(1f, s.Fill.FillAmount);
    }
}
