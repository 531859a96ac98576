/*
 * Checks the tween coroutine by running it on a component in a test game and recording the values
 * it hands to its callback. Start builds the scene, starts the task and returns the list of calls,
 * which grows while a test steps frames. Frames advance game time by a sixtieth of a second unless
 * a length is given, so frame counts below stand for seconds.
 */
using System.Collections;
using Voidbore.Game.Tests.Support;
using Voidbore.Game.Util;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Tests.Util;

public class TweenTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// Takes a factory because the tween needs the game's clock and the call list, and both exist
    /// only once Start has built them. One frame runs before the host is created, and none after
    /// the task starts.
    /// </summary>
    private static (TestGame game, Host host, List<(double time, float value)> calls) Start(Func<TestGame, List<(double, float)>, IEnumerator> make)
    {
        var game = TestGame.WithScene(_ => { });
        game.Frame();
        var host = game.Scene.CreateEntity("host").AddComponent<Host>();
        var calls = new List<(double, float)>();
        host.StartTask(make(game, calls));
        return (game, host, calls);
    }

    /// <summary>
    /// Reads the clock inside the callback, so each entry carries the game time at which its value
    /// arrived.
    /// </summary>
    private static Action<float> Record(TestGame game, List<(double, float)> calls) => v => calls.Add((game.Engine.Time.Time, v));

    [Fact]
    public void Ten_to_twenty_over_two_seconds_starts_at_once_passes_fifteen_and_ends_exactly()
    {
        var (game, _, calls) = Start((g, c) => pTween.To(g.Engine.Time, 2f, 10f, 20f, Record(g, c)));
        using var _ = game;
        var start = game.Engine.Time.Time;
        // No frame has run since StartTask, so the first step must have run inside that call.
        Assert.Equal(10f, Assert.Single(calls).value);

        game.Frames(60);
        // Sixty frames are half of the two seconds: 10 + (20 - 10) * 0.5 = 15.
        var atOneSecond = calls.Last();
        Assert.Equal(1.0, atOneSecond.time - start, 3);
        Assert.Equal(15f, atOneSecond.value, 2);

        game.Frames(200);
        Assert.Equal(20f, calls.Last().value);
        Assert.True(calls.Last().time - start >= 2.0 - 1e-4);
        // Many frames run after the end, so a tween that kept reporting its end value would fail
        // here.
        Assert.Single(calls, c => c.value == 20f);
        Assert.True(calls.Zip(calls.Skip(1)).All(p => p.Second.value >= p.First.value));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void No_duration_makes_a_single_call_with_the_end_value(float duration)
    {
        var (game, _, calls) = Start((g, c) => pTween.To(g.Engine.Time, duration, 3f, 7f, Record(g, c)));
        using var _ = game;
        game.Frames(5);
        Assert.Equal(7f, Assert.Single(calls).value);
    }

    [Fact]
    public void The_short_form_runs_from_zero_to_one()
    {
        var (game, _, calls) = Start((g, c) => pTween.To(g.Engine.Time, 1f, Record(g, c)));
        using var _ = game;
        game.Frames(90);
        Assert.Equal(0f, calls.First().value);
        Assert.Equal(1f, calls.Last().value);
        Assert.All(calls, c => Assert.InRange(c.value, 0f, 1f));
    }

    [Fact]
    public void A_frame_far_past_the_end_delivers_the_end_value_not_beyond_it()
    {
        var (game, _, calls) = Start((g, c) => pTween.To(g.Engine.Time, 0.05f, 0f, 100f, Record(g, c)));
        using var _ = game;
        // One frame of 0.1 s is twice the 0.05 s duration; without a clamp the value would be 200.
        game.Frame(0.1);
        Assert.Equal(new[] { 0f, 100f }, calls.Select(c => c.value));
    }

    [Fact]
    public void A_pause_holds_the_value_until_the_game_resumes()
    {
        var (game, _, calls) = Start((g, c) => pTween.To(g.Engine.Time, 2f, 0f, 1f, Record(g, c)));
        using var _ = game;
        game.Frames(60);
        var held = calls.Last().value;
        game.Engine.Time.TimeScale = 0;
        game.Frames(120);
        // About 61 calls precede the pause, so the last 100 can only be equal if the tween goes on
        // reporting the held value while time stands still.
        Assert.All(calls.Skip(calls.Count - 100), c => Assert.Equal(held, c.value));
        game.Engine.Time.TimeScale = 1;
        game.Frames(120);
        Assert.Equal(1f, calls.Last().value);
    }

    [Fact]
    public void A_tween_on_a_destroyed_component_stops_without_its_final_call()
    {
        var (game, host, calls) = Start((g, c) => pTween.To(g.Engine.Time, 1f, 0f, 1f, Record(g, c)));
        using var _ = game;
        game.Frames(10);
        game.Scene.Destroy(host.Entity);
        // Two seconds, well past the one-second duration, so a surviving tween would have reached
        // 1.
        game.Frames(120);
        Assert.DoesNotContain(calls, c => c.value == 1f);
    }
}
