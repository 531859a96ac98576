/*
 * Tests watching a replay from the game-over window: it must play as flown, return to the window
 * it came from and leave reports and the last run as they were. ReplayPilot flies the run, F2
 * starts the playback, and the ReplayDirector tells when it plays and how it ended. Some tests
 * hand key presses straight to the director's Controls through a RawInput of their own, which
 * gives them exact control over what a single poll sees.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Replays;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Input;

namespace Voidbore.Game.Tests.Replays;

public sealed class ReplayWatchTests
{
    private static ReplayDirector Director(TestGame game) => game.Scene.Services.Get<ReplayDirector>();

    /// <summary>
    /// Expects that playback has just been asked for, and fails if it does not start within 10
    /// frames. The replay must be the very object that was flown, and its result must match in
    /// full.
    /// </summary>
    private static void WatchToTheEnd(TestGame game, ReplayFile replay, string returnsTo)
    {
        var director = Director(game);
        Assert.True(game.RunUntil(() => director.IsPlaying, 10), "the replay did not start");
        Assert.Same(replay, director.Playing!.File);
        // A person pressing keys while watching changes nothing in the run.
        var noise = new Random(2);
        // The condition also does work: each time it is checked, it changes the held key and now
        // and then presses Space, before it looks for the result.
        Assert.True(game.RunUntil(() =>
        {
            game.Hold(Key.A, noise.Next(2) == 0);
            if (noise.Next(30) == 0) game.Press(Key.Space);
            return director.LastPlaybackResult is not null;
        }, replay.Result.Steps + 120), "the replay did not end");
        // Lets go of A, which the last check may have left held, before the window is awaited.
        game.Hold(Key.A, false);
        Assert.Equal(replay.Result, director.LastPlaybackResult);
        Assert.True(game.RunUntil(() => ReplayPilot.CurrentWindow(game) == returnsTo, 60), $"back in {ReplayPilot.CurrentWindow(game)}, not {returnsTo}");
    }

    [Fact]
    public void Watch_on_the_game_over_window_plays_the_run_just_flown_as_it_was_and_comes_back()
    {
        using var game = ReplayPilot.Boot();
        var replay = ReplayPilot.FlyRun(game, style: 7);
        Assert.True(game.RunUntil(() => ReplayPilot.CurrentWindow(game) == GameController.SubmitScoreWindow, 600));
        game.Frames(40);
        // Taken after the run has ended and its window has settled, so that only reports sent by
        // watching could change the count.
        var reports = game.Engine.Analytics.Sent.Count;
        game.Press(Key.F2);
        game.Frame();
        WatchToTheEnd(game, replay, GameController.SubmitScoreWindow);
        // Watching sends no report and records no new run.
        Assert.Equal(reports, game.Engine.Analytics.Sent.Count);
        Assert.Same(replay, Director(game).LastReplay);
        // The last counted run is still the flown one.
        Assert.Equal(replay.Result.Score, game.Runs.LastCounted!.score);
    }

    [Fact]
    public void Leaving_a_replay_with_escape_goes_back_without_a_score_window()
    {
        using var game = ReplayPilot.Boot();
        var replay = ReplayPilot.FlyRun(game, style: 7);
        Assert.True(game.RunUntil(() => ReplayPilot.CurrentWindow(game) == GameController.SubmitScoreWindow, 600));
        game.Frames(40);
        game.Press(Key.F2);
        game.Frame();
        var director = Director(game);
        Assert.True(game.RunUntil(() => director.IsPlaying, 10));
        game.Frames(100);
        director.Controls.Poll(PressedEscape());
        Assert.True(game.RunUntil(() => !director.IsPlaying, 5));
        Assert.True(game.RunUntil(() => ReplayPilot.CurrentWindow(game) == GameController.SubmitScoreWindow, 60), ReplayPilot.CurrentWindow(game));
        // A replay broken off does not take the place of the last flown run either.
        Assert.Same(replay, director.LastReplay);
    }

    [Fact]
    public void Pause_and_speed_keys_are_answered_once_each_and_only_while_a_replay_is_watched()
    {
        using var game = ReplayPilot.Boot();
        var replay = ReplayPilot.FlyRun(game, style: 7);
        var controls = Director(game).Controls;
        Assert.Equal(1, controls.Speed);
        // No replay is playing yet, so the key must have no effect.
        controls.Poll(Pressed(Key.P));
        Assert.False(controls.Paused);
        Assert.True(game.RunUntil(() => ReplayPilot.CurrentWindow(game) == GameController.SubmitScoreWindow, 600));
        game.Frames(40);
        game.Press(Key.F2);
        game.Frames(3);
        Assert.True(Director(game).IsPlaying);

        // Kept in a variable because the same press is polled twice; a new RawInput would count as
        // a second press.
        var pause = Pressed(Key.P);
        controls.Poll(pause);
        Assert.True(controls.Paused);
        // A pause shows as speed 0.
        Assert.Equal(0, controls.Speed);
        // The same press, still unconsumed in a frame without a step, does not resume it.
        controls.Poll(pause);
        Assert.True(controls.Paused);
        // Space arrives as a new press and resumes the replay.
        controls.Poll(Pressed(Key.Space));
        Assert.False(controls.Paused);
        controls.Poll(Pressed(Key.Digit4));
        Assert.Equal(4, controls.Speed);
        controls.Poll(Pressed(Key.Tab));
        // Tab takes the speed from 4 back to 1.
        Assert.Equal(1, controls.Speed);
        _ = replay;
    }

    /// <summary>
    /// Each call makes a separate RawInput holding one fresh press, so two calls stand for two
    /// presses.
    /// </summary>
    private static RawInput Pressed(Key key)
    {
        var raw = new RawInput();
        raw.PressKey(key);
        return raw;
    }

    private static RawInput PressedEscape()
    {
        var raw = new RawInput();
        raw.PressKey(Key.Escape);
        return raw;
    }
}
