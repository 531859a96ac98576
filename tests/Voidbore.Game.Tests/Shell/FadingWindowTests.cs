/*
 * Pins down the timing and takeover rules of a window's fades, on a scene with one test window and
 * frames of a chosen length. A fade shows its start value for its first frame and then adds each
 * frame's real duration, so half a second takes nine frames of a sixteenth. Starting another fade
 * ends the one before it, and deactivating the window ends its fade too. The tests start fades
 * directly or through EnterState and ExitState, step the frames, then read the alpha, the colours
 * and the active flag.
 */
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Tests.Shell;

public sealed class FadingWindowTests
{
    // A sixteenth of a second adds up to exactly half a second in eight frames.
    private const double Sixteenth = 1.0 / 16.0;

    /// <summary>
    /// The window is created inside the scene callback and captured, so it is set by the time
    /// WithScene returns; the caller owns the game and must dispose it.
    /// </summary>
    private static (TestGame Game, FadeInUI Window) WindowScene()
    {
        FadeInUI? window = null;
        var game = TestGame.WithScene(scene => window = TestWindows.Add(scene, "Window"));
        return (game, window!);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void Fade_in_rises_linearly_in_real_time_and_is_exactly_one_once_half_a_second_has_passed(float timeScale)
    {
        var (game, window) = WindowScene();
        // Deconstructing the tuple does not dispose the game, so a separate using declaration
        // takes it over.
        using var _ = game;
        game.Engine.Time.TimeScale = timeScale;

        window.FadeIn(0.5f);

        Assert.True(window.Entity.ActiveSelf);
        Assert.Equal(0f, TestWindows.Alpha(window));
        // The fade shows its start for two frames, then adds each frame's real duration.
        for (var frame = 1; frame <= 8; frame++)
        {
            game.Frame(Sixteenth);
            // One frame is taken off because the first adds no time: frame 1 gives 0, frame 2
            // gives 0.125 and frame 8 gives 0.875. The ninth, after the loop, reaches 1.
            var expected = (frame - 1) * Sixteenth / 0.5;
            Assert.Equal(expected, TestWindows.Alpha(window), 5);
            Assert.True(TestWindows.Alpha(window) < 1f);
        }
        game.Frame(Sixteenth);
        // The colours are compared exactly, without a tolerance, so the end of the fade must
        // restore the design colour and not a rounded neighbour.
        Assert.Equal(TestWindows.DesignA, TestWindows.Element(window, "A").Color);
        Assert.Equal(TestWindows.DesignB, TestWindows.Element(window, "B").Color);
        Assert.True(window.Entity.ActiveSelf);
    }

    [Fact]
    public void Fade_in_during_a_fade_out_takes_over_and_the_window_stays_active()
    {
        var (game, window) = WindowScene();
        using var _ = game;
        window.ShowNow(1f);
        var fadeOut = window.FadeOut(0.5f);
        game.Frames(4, Sixteenth);
        // Four frames add three sixteenths of a second to a fade of eight, so the alpha is about
        // 0.625, clearly in the middle of the fade.
        Assert.InRange(TestWindows.Alpha(window), 0.5f, 0.9f);

        window.FadeIn(0.5f);

        // The new fade begins at zero and does not continue from the alpha the old one had
        // reached.
        Assert.Equal(0f, TestWindows.Alpha(window));
        game.Frame(Sixteenth);
        Assert.True(fadeOut.IsDone);
        // Twenty frames outlast both fades, so a fade-out that was still alive would have switched
        // the window off by now.
        game.Frames(20, Sixteenth);
        Assert.True(window.Entity.ActiveSelf);
        Assert.Equal(1f, TestWindows.Alpha(window), 6);
    }

    public enum Fade { In, Out, Flash }

    /// <summary>
    /// Each case gives the first fade, the second, and the end state of the second: In leaves the
    /// window active at alpha 1, while Out and Flash leave it inactive at 0.
    /// </summary>
    [Theory]
    [InlineData(Fade.In, Fade.Flash, false, 0f)]
    [InlineData(Fade.Flash, Fade.In, true, 1f)]
    [InlineData(Fade.Out, Fade.In, true, 1f)]
    [InlineData(Fade.In, Fade.Out, false, 0f)]
    public void Of_two_fades_started_in_one_frame_only_the_second_acts(Fade first, Fade second, bool activeAfter, float alphaAfter)
    {
        var (game, window) = WindowScene();
        using var _ = game;
        window.ShowNow(1f);

        var older = Start(window, first);
        Start(window, second);

        game.Frame(Sixteenth);
        Assert.True(older.IsDone);
        // With the frame above this makes 13, more than the nine a half-second fade needs.
        game.Frames(12, Sixteenth);
        Assert.Equal(activeAfter, window.Entity.ActiveSelf);
        Assert.Equal(alphaAfter, TestWindows.Alpha(window), 6);
    }

    [Fact]
    public void Two_fade_ins_in_one_frame_follow_the_second_ones_duration()
    {
        var (game, window) = WindowScene();
        using var _ = game;

        window.FadeIn(0.5f);
        window.FadeIn(1f);

        // Nine frames add eight sixteenths, half of the second fade's one second, hence 0.5. With
        // the first fade's duration the alpha would be 1.
        game.Frames(9, Sixteenth);
        Assert.Equal(0.5f, TestWindows.Alpha(window), 5);
    }

    private static Runtime.Tasks.GameTask Start(FadeInUI window, Fade fade) => fade switch
    {
        Fade.In => window.FadeIn(0.5f),
        Fade.Out => window.FadeOut(0.5f),
        _ => window.Flash(0.5f),
    };

    [Fact]
    public void Fade_out_logs_the_elements_in_order_and_deactivates_the_window_after_half_a_second()
    {
        var (game, window) = WindowScene();
        using var _ = game;
        window.ShowNow(1f);
        window.isActive = true;

        window.ExitState();

        Assert.False(window.isActive);
        // The trailing separator is part of the expected line, as each element's name is followed
        // by a comma and a space.
        Assert.Contains("Fade out: A, B, ", game.Log);
        // After eight frames seven sixteenths have been added, so the window must still be on; the
        // two frames below carry it past the half second.
        game.Frames(8, Sixteenth);
        Assert.True(window.Entity.ActiveSelf);
        game.Frames(2, Sixteenth);
        Assert.False(window.Entity.ActiveSelf);
        Assert.Equal(0f, TestWindows.Element(window, "A").Color.A);
    }

    [Fact]
    public void A_window_without_elements_logs_the_bare_prefix_and_still_deactivates()
    {
        FadeInUI? window = null;
        using var game = TestGame.WithScene(scene =>
        {
            var entity = scene.CreateEntity("Empty");
            window = entity.AddComponent<FadeInUI>();
        });

        // ExitState must cope with an empty element list: the log line has no names, and the fade
        // still has to run to its end to switch the window off.
        window!.ExitState();
        game.Frames(10, Sixteenth);

        Assert.Contains("Fade out: ", game.Log);
        Assert.False(window.Entity.ActiveSelf);
    }

    [Fact]
    public void Show_now_sets_half_the_design_alpha_at_once_and_hide_now_deactivates_without_a_log_line()
    {
        var (game, window) = WindowScene();
        using var _ = game;

        window.ShowNow(0.5f);

        Assert.True(window.Entity.ActiveSelf);
        // The factor scales the design alpha and does not replace it. For B the result is plain
        // 0.5, which means its design alpha is 1.
        Assert.Equal(TestWindows.DesignA with { A = TestWindows.DesignA.A * 0.5f }, TestWindows.Element(window, "A").Color);
        Assert.Equal(TestWindows.DesignB with { A = 0.5f }, TestWindows.Element(window, "B").Color);

        window.HideNow();

        Assert.False(window.Entity.ActiveSelf);
        Assert.Equal(0f, TestWindows.Element(window, "A").Color.A);
        Assert.DoesNotContain(game.Log, line => line.StartsWith("Fade out: ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_element_that_was_inactive_when_the_window_woke_is_never_faded()
    {
        var (game, window) = WindowScene();
        using var _ = game;
        window.FadeIn(0.5f);
        var hidden = window.Entity.Find("Hidden")!;
        // Waking the child after the window has collected its elements must not add it to the
        // faded ones, so fades and ShowNow have to leave its colour alone.
        hidden.SetActive(true);

        game.Frames(4, Sixteenth);
        window.ShowNow(0.2f);
        window.FadeOut(0.5f);
        game.Frames(10, Sixteenth);

        Assert.Equal(2, window.uiElements.Length);
        Assert.Equal(TestWindows.DesignHidden, hidden.GetComponent<Runtime.UI.Image>()!.Color);
    }

    [Fact]
    public void A_colour_set_by_other_code_is_replaced_at_the_next_alpha_change()
    {
        var (game, window) = WindowScene();
        using var _ = game;
        window.ShowNow(1f);
        // The alpha change below writes the whole stored design colour, so a colour set from
        // outside does not survive it, even when the alpha stays the same.
        TestWindows.Element(window, "A").Color = new Runtime.Rendering.Color(0f, 1f, 0f, 1f);

        window.ShowNow(1f);

        Assert.Equal(TestWindows.DesignA, TestWindows.Element(window, "A").Color);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fade_of_no_duration_reaches_its_end_after_its_first_frame(float time)
    {
        var (game, window) = WindowScene();
        using var _ = game;
        window.ShowNow(1f);

        // Zero and negative times start like other fades, so the window is still active right
        // after the call and is switched off by the next frame.
        window.FadeOut(time);
        Assert.True(window.Entity.ActiveSelf);
        game.Frame(Sixteenth);

        Assert.False(window.Entity.ActiveSelf);
        Assert.Equal(0f, TestWindows.Alpha(window));
    }

    [Fact]
    public void Entering_a_window_runs_its_activation_until_the_fade_in_ends()
    {
        var (game, window) = WindowScene();
        using var _ = game;

        var activation = window.EnterState();

        Assert.True(window.isActive);
        Assert.True(window.Entity.ActiveSelf);
        // The activation must last as long as the half-second fade: it is still running after
        // eight frames and done after ten.
        game.Frames(8, Sixteenth);
        Assert.False(activation.IsDone);
        game.Frames(2, Sixteenth);
        Assert.True(activation.IsDone);
        Assert.Equal(1f, TestWindows.Alpha(window), 6);
    }

    [Fact]
    public void Deactivating_the_window_stops_its_fades()
    {
        var (game, window) = WindowScene();
        using var _ = game;
        var fade = window.FadeIn(0.5f);
        game.Frames(3, Sixteenth);

        window.HideNow();
        game.Frame(Sixteenth);

        Assert.True(fade.IsDone);
        Assert.False(window.Entity.ActiveSelf);
        // HideNow deactivates the window but must not destroy it, so that it can be shown again.
        Assert.True(SceneObject.Exists(window));
    }
}
