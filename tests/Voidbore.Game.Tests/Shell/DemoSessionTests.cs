/*
 * Plants large numbers in a running demo, ends it with a key, then plays a short real run and
 * checks that the single game-over event carries the real run's values.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Input;

namespace Voidbore.Game.Tests.Shell;

/// <summary>A demo's numbers stay the demo's: the report of the next real run carries only that run.</summary>
public sealed class DemoSessionTests
{
    [Fact]
    public void The_gameover_event_after_a_demo_carries_the_real_runs_kills_and_module_times_only()
    {
        using var game = TestGame.Boot();
        Assert.True(game.RunUntil(() => game.Run.isRunning && game.Run.isDemo, maxFrames: 60 * 22));
        var demo = game.Run;
        game.Frames(60);
        // The demo gets amounts that differ from the real run's, so a leaked or summed value
        // shows: kills would read 7 or more in place of 2.
        demo.kills += 7;
        demo.avoided += 5;
        demo.shieldTime += 3f;
        demo.boostTime += 2f;
        demo.shootTime += 4f;
        demo.killScore += 7;
        game.Press(Key.Space);
        game.Frames(40);
        Assert.Equal(GameController.MainMenuWindow, game.Game.currentState!.Entity.Name);

        game.Game.SwapState(RunScreenContent.WindowName);
        game.Frames(30);
        var real = game.Run;
        Assert.NotSame(demo, real);
        // Just kills and shoot time are set; avoided, shield and boost stay untouched and must be
        // reported as zero.
        real.kills = 2;
        real.shootTime = 1.5f;
        // What the ship's end does to the run.
        real.isRunning = false;
        game.Frames(3);

        var report = Assert.Single(game.Engine.Analytics.Sent, e => e.Name == GameRunningUI.GameOverEvent);
        Assert.Equal(real.score, report.Values["score"]);
        Assert.Equal(2, report.Values["kills"]);
        Assert.Equal(0, report.Values["avoided"]);
        Assert.Equal(0f, report.Values["shield"]);
        Assert.Equal(0f, report.Values["boost"]);
        Assert.Equal(1.5f, report.Values["shoot"]);
        Assert.Same(real, game.Runs.LastCounted);
    }
}
