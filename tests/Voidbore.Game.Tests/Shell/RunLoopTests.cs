/*
 * Drives the booted game through runs and checks the score clock, pausing, the ways a run ends and
 * what a reset restores. Most tests boot a RunScript, press Play through the menu, advance frames,
 * and then read the shared run state in Game.Run. Input is queued with Press and takes effect in
 * the next Frame, so the order of presses and frames is part of what is tested. The reset tests
 * disturb the world by hand first, so that a value left untouched would show up as a failure.
 */
using System.Numerics;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Game.Tests.Support;
using Voidbore.Game.World;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Tests.Shell;

public sealed class RunLoopTests
{
    /// <summary>
    /// Counts the game over events among the analytics sent so far, so a test can tell a run that
    /// was reported from one that was quietly dropped.
    /// </summary>
    private static int GameOverReports(RunScript run)
    {
        var count = 0;
        foreach (var e in run.Game.Engine.Analytics.Sent)
            if (e.Name == GameRunningUI.GameOverEvent) count++;
        return count;
    }

    /// <summary>
    /// With the start at -4, the 4 s grace period uses up the time before zero and the rest earns
    /// 100 points a second. So 0.025 s gives 2.5, which rounds to 2, while 0.035 s gives 3.5, which
    /// rounds to 4; rounding halves upwards would turn the first into 3.
    /// </summary>
    [Theory]
    [InlineData(0.025f, 2)]
    [InlineData(0.035f, 4)]
    [InlineData(0.015f, 2)]
    [InlineData(0.045f, 4)]
    [InlineData(6f, 600)]
    [InlineData(0f, 0)]
    public void Time_points_round_to_the_nearest_with_halves_to_even(float now, int expected)
    {
        // A run that started 4 s before the clock's zero: the grace period ends at 0.
        Assert.Equal(expected, GameRunningUI.TimeScoreAt(now, -4f));
    }

    [Fact]
    public void No_time_points_in_the_grace_period_and_the_text_waits_for_its_end()
    {
        using var run = RunScript.Boot();
        run.StartRunFromMenu();
        var text = run.Game.Find<ScoreAndTitleUI>().score!;
        run.RunUntilRunningTime(3f);
        // Kill points enter the total at once, even in the grace period, but the text must still
        // read 0. That is why the score and the text are checked apart.
        run.Game.Run.killScore += 2;
        run.Game.Frame();
        Assert.Equal(0, run.Game.Run.timeScore);
        Assert.Equal(2, run.Game.Run.score);
        Assert.Equal("0", text.Value);

        // Just past the 4 s grace period, 0.02 s is worth about 2 points, enough to show that time
        // scoring has begun and that the text has caught up with the total.
        run.RunUntilRunningTime(4.02f);
        Assert.True(run.Game.Run.timeScore >= 1);
        Assert.Equal(run.Game.Run.score.ToString(), text.Value);
    }

    [Fact]
    public void Ten_seconds_into_a_run_the_time_score_is_600()
    {
        using var run = RunScript.Boot();
        run.StartRunFromMenu();
        // Six of the ten seconds lie after the grace period: 6 x 100 = 600.
        run.Game.Frames(600);
        Assert.Equal(600, run.Game.Run.timeScore);
    }

    [Fact]
    public void Back_pauses_and_back_again_quits_to_the_main_menu_without_a_report()
    {
        using var run = RunScript.Boot();
        run.StartRunFromMenu();
        run.Seconds(1.0);
        run.Game.Press(Key.Escape);
        run.Game.Frame();
        Assert.True(run.Game.Run.isPaused);
        Assert.Equal(0f, run.Game.Engine.Time.TimeScale);

        run.Game.Press(Key.Escape);
        run.Game.Frame();
        Assert.False(run.Game.Run.isRunning);
        Assert.False(run.Game.Run.isPaused);
        Assert.Equal(1f, run.Game.Engine.Time.TimeScale);
        Assert.Equal(GameController.MainMenuWindow, run.CurrentWindow);
        Assert.Equal(0, run.Game.Run.runningTime);
        // Another second of frames gives a late report or score log line the chance to appear
        // before both are ruled out.
        run.Seconds(1.0);
        Assert.Equal(0, GameOverReports(run));
        Assert.DoesNotContain(run.Game.Log, l => l.StartsWith("Score: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_press_that_paused_cannot_resume_and_the_frame_that_resumes_looks_at_nothing_else()
    {
        using var run = RunScript.Boot();
        run.StartRunFromMenu();
        run.Seconds(0.5);
        run.Game.Press(Key.P);
        run.Game.Frame();
        Assert.True(run.Game.Run.isPaused);
        // Three frames without a new press: if the press that paused were read again as a resume,
        // the run would be going by now.
        run.Game.Frames(3);
        Assert.True(run.Game.Run.isPaused);

        // Submit resumes; the pause press of the same frame is not looked at.
        run.Game.Press(Key.Enter);
        run.Game.Press(Key.P);
        run.Game.Frame();
        Assert.False(run.Game.Run.isPaused);
        Assert.Equal(1f, run.Game.Engine.Time.TimeScale);
        // A second frame shows that the ignored P was not kept for later; only the fresh press
        // below pauses again.
        run.Game.Frame();
        Assert.False(run.Game.Run.isPaused);
        run.Game.Press(Key.P);
        run.Game.Frame();
        Assert.True(run.Game.Run.isPaused);
    }

    [Fact]
    public void Leaving_the_run_screen_during_a_run_ends_it_with_a_full_game_over()
    {
        using var run = RunScript.Boot();
        run.StartRunFromMenu();
        run.Seconds(1.0);
        // The high score window is asked for, but the run ends first, so the player must land in
        // the submit window with exactly one report sent.
        run.Game.Game!.SwapState(GameController.HighscoreWindow);
        Assert.True(run.Game.RunUntil(() => run.CurrentWindow == GameController.SubmitScoreWindow, 10));
        Assert.False(run.Game.Run.isRunning);
        Assert.Equal(1, GameOverReports(run));
    }

    [Fact]
    public void Running_time_is_zero_without_a_run()
    {
        using var run = RunScript.Boot();
        Assert.Equal(0f, run.Game.Run.runningTime);
        run.StartRunFromMenu();
        run.Seconds(0.5);
        Assert.True(run.Game.Run.runningTime > 0.4f);
    }

    [Fact]
    public void ResetGame_clears_the_world_and_brings_rig_and_ship_back()
    {
        using var run = RunScript.Boot();
        var game = run.Game;
        run.StartRunFromMenu();
        run.Seconds(1.0);
        var hazard = run.HazardAhead(30f);
        var child = hazard.Entity.AddChild("part");
        // The effect loops so that it does not run out by itself; its absence after the reset is
        // then the reset's doing.
        game.Game.Scene.Instantiate(new ObjectTemplate("spark", _ =>
        {
            var e = new Entity("spark");
            e.AddComponent<Sparks>();
            e.AddComponent<ParticleSystem>().Looping = true;
            return e;
        }), Vector3.Zero);
        game.Engine.Time.TimeScale = 0.5f;
        game.Run.isPaused = true;
        var rig = run.Rig.Entity;
        // Far from the origin, so that stars filled in before the rig moves back would lie near z
        // = 1000 and fail the range check at the end.
        rig.Position = new Vector3(0f, 0f, 1000f);
        game.Frame();
        var stars = rig.Find("Stars")!.GetComponent<ParticleSystem>()!;
        run.Ship.position.X = 2f;

        game.Game.ResetGame();
        Assert.False(game.Run.isRunning);
        Assert.False(game.Run.isPaused);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.True(hazard.Entity.IsDestroyed);
        Assert.True(child.IsDestroyed);
        var sparks = new List<Sparks>();
        game.Scene.FindComponents(sparks, includeInactive: true);
        Assert.Empty(sparks);
        Assert.Equal(Vector3.Zero, rig.Position);
        Assert.Equal(run.Ship.startPos, run.Ship.position);
        // Cleared and run ahead five seconds where the rig now stands, not where it was.
        Assert.True(stars.ParticleCount > 100);
        foreach (var p in stars.Particles) Assert.InRange(p.Position.Z, -100f, 200f);
    }

    [Fact]
    public void ResetGame_leaves_the_tube_particles_alone_when_the_rig_is_near_the_origin()
    {
        using var run = RunScript.Boot();
        var rig = run.Rig.Entity;
        // A rig less than one unit out is still put back to zero, but its particles must not be
        // cleared and refilled as they are after a long run.
        rig.Position = new Vector3(0f, 0f, 0.9f);
        var clouds = rig.Find("Clouds")!.GetComponent<ParticleSystem>()!;
        run.Game.Frame();
        // Copied before the reset, so the later comparison is with the earlier particles and not
        // with the live collection.
        var before = clouds.Particles.ToArray();
        run.Game.Game!.ResetGame();
        Assert.Equal(Vector3.Zero, rig.Position);
        Assert.Equal(before, clouds.Particles.ToArray());
    }
}
