using Voidbore.Game.Composition;
using Voidbore.Game.Composition.ShipParts;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Tests.Shell;

public sealed class FlightRunTests
{
    [Fact]
    public void A_run_from_the_main_menu_flies_uses_each_module_pauses_dies_and_reports_the_game_over()
    {
        using var run = RunScript.Boot();
        var game = run.Game;
        var ship = run.Ship;
        Assert.Equal(GameController.MainMenuWindow, run.CurrentWindow);

        run.StartRunFromMenu();
        var startDepth = ship.position.Z;

        // Steer: holding D turns the ship clockwise as the camera sees it at the bottom of the tube.
        var clock = ship.position.X;
        game.Hold(Key.D);
        run.Seconds(0.8);
        game.Hold(Key.D, false);
        Assert.True(ship.position.X < clock - 0.5f);
        Assert.True(ship.position.Z > startDepth);

        // Shield, unlocked after 1.5 s.
        run.RunUntilRunningTime(1.6f);
        game.Press(Key.Q);
        game.Frame();
        Assert.True(ship.shield!.on);
        run.Seconds(0.5);
        game.Press(Key.Q);
        game.Frame();
        Assert.False(ship.shield.on);
        Assert.True(game.Run.shieldTime > 0.4f);

        // Booster, unlocked after 2.5 s: five more units a second.
        run.RunUntilRunningTime(2.6f);
        game.Press(Key.E);
        game.Frame();
        Assert.True(ship.boost!.on);
        Assert.Equal(6f, ship.velocity);
        run.Seconds(0.5);
        game.Press(Key.E);
        game.Frame();
        Assert.False(ship.boost.on);
        Assert.Equal(1f, ship.velocity);
        Assert.True(game.Run.boostTime > 0.4f);

        // Laser, unlocked after 3.5 s: it shoots a target down for a kill.
        run.RunUntilRunningTime(3.6f);
        var target = run.TargetAhead(8f);
        game.Press(Key.Space);
        game.Frame();
        Assert.True(ship.weapon!.on);
        Assert.True(game.RunUntil(() => target.IsDestroyed, 180));
        Assert.Equal(1, game.Run.kills);
        Assert.Equal(1, game.Run.killScore);
        game.Press(Key.Space);
        game.Frame();
        Assert.False(ship.weapon.on);
        Assert.True(game.Run.shootTime > 0f);

        // After the grace period the time turns into points, shown by the overlay.
        run.RunUntilRunningTime(5f);
        var score = game.Find<ScoreAndTitleUI>().score!;
        Assert.True(game.Run.timeScore > 90);
        Assert.Equal(game.Run.score.ToString(), score.Value);

        // Pause and resume: time stands still in between.
        game.Press(Key.P);
        game.Frame();
        Assert.True(game.Run.isPaused);
        Assert.Equal(0f, game.Engine.Time.TimeScale);
        Assert.True(run.RunScreen.pauseScreen!.ActiveInHierarchy);
        var frozen = game.Run.runningTime;
        var frozenScore = game.Run.score;
        run.Seconds(1.0);
        Assert.Equal(frozen, game.Run.runningTime);
        Assert.Equal(frozenScore, game.Run.score);
        game.Press(Key.P);
        game.Frame();
        Assert.False(game.Run.isPaused);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.False(run.RunScreen.pauseScreen.ActiveInHierarchy);

        // Death by a test hazard in the ship's way, once every module's afterglow is over.
        run.Seconds(0.6);
        var avoided = game.Run.avoided;
        var hazard = run.HazardAhead(0.8f, damage: 2);
        Assert.True(game.RunUntil(() => ship.isDead, 120));
        Assert.True(hazard.used);
        Assert.True(game.Run.isRunning);
        Assert.True(game.RunUntil(() => run.CurrentWindow == GameController.SubmitScoreWindow, 120));
        Assert.False(game.Run.isRunning);
        Assert.Equal(0f, game.Engine.Time.TimeScale);

        var report = Assert.Single(game.Engine.Analytics.Sent, e => e.Name == GameRunningUI.GameOverEvent);
        var values = report.Values;
        Assert.Equal(new[] { "score", "killer", "sequence", "avoided", "kills", "shield", "boost", "shoot", "shotByBullet" }, values.Keys);
        Assert.Equal(game.Run.score, Assert.IsType<int>(values["score"]));
        Assert.Equal("TestRock", Assert.IsType<string>(values["killer"]));
        Assert.Equal("TestWall", Assert.IsType<string>(values["sequence"]));
        Assert.Equal(avoided, Assert.IsType<int>(values["avoided"]));
        Assert.Equal(1, Assert.IsType<int>(values["kills"]));
        Assert.Equal(game.Run.shieldTime, Assert.IsType<float>(values["shield"]));
        Assert.Equal(game.Run.boostTime, Assert.IsType<float>(values["boost"]));
        Assert.Equal(game.Run.shootTime, Assert.IsType<float>(values["shoot"]));
        Assert.False(Assert.IsType<bool>(values["shotByBullet"]));

        var line = $"Score: {game.Run.score} Time: {game.Run.timeScore} Kills: {game.Run.killScore}";
        Assert.Contains(line, game.Log);
        // The rig let go of the run's spawner once the run was over.
        Assert.Null(run.Rig.spawner);
    }
}
