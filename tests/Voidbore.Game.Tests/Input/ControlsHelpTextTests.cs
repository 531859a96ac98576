/*
 * Checks when the on-screen control hints show, fade and return, by sending input to a booted game
 * and reading the alpha of each hint. The first test uses some controls in a scripted run, then
 * pauses and resumes it. The second plays the whole game with its own spawner and waits for a
 * change of biome, after which even hints of unused controls must be gone. Both let frames pass
 * before they assert, because a hint fades over time.
 */
using Voidbore.Game.Input;
using Voidbore.Game.Tests.Shell;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Tests.Input;

public sealed class ControlsHelpTextTests
{
    [Fact]
    public void A_hint_fades_once_its_control_is_used_and_every_hint_comes_back_while_paused()
    {
        using var run = RunScript.Boot();
        var game = run.Game;
        run.StartRunFromMenu();
        var hints = game.Find<ControlsHelpText>();
        // Once the window has faded in, each hint shows in its design colour.
        run.Seconds(0.6);
        // Boost stays unused throughout this test, so its alpha is the reference for the other
        // hints; it has to be read before any hint fades.
        var design = hints.boost!.Color.A;
        Assert.True(design > 0.5f);

        run.RunUntilRunningTime(1.6f);
        game.Press(Key.Q);
        game.Frame();
        game.Hold(Key.D);
        run.Seconds(0.3);
        game.Hold(Key.D, false);
        run.Seconds(1.0);

        Assert.False(Shows(hints.shield!));
        Assert.False(Shows(hints.right!));
        // Controls not yet used keep their hints.
        Assert.Equal(design, hints.boost.Color.A, 3);
        Assert.Equal(design, hints.left!.Color.A, 3);
        Assert.Equal(design, hints.shoot!.Color.A, 3);

        game.Press(Key.P);
        game.Frame();
        Assert.True(game.Run.isPaused);
        run.Seconds(1.0);
        Assert.True(Shows(hints.shield!) && Shows(hints.right!), "the used hints did not come back on the pause screen");
        Assert.Equal(design, hints.shield!.Color.A, 3);
        Assert.Equal(design, hints.right!.Color.A, 3);

        game.Press(Key.P);
        game.Frame();
        run.Seconds(1.0);
        Assert.False(game.Run.isPaused);
        Assert.False(Shows(hints.shield));
        // P itself has been used by now, so the pause hint is gone along with the others.
        Assert.False(Shows(hints.pause!));
        Assert.Equal(design, hints.boost.Color.A, 3);
    }

    private static bool Shows(Text text) => text.IsShown && text.Color.A > 0.01f;

    [Fact]
    public void Every_hint_fades_once_the_run_has_left_its_first_biome()
    {
        // The whole game with its own spawner this time: the run must reach its second biome.
        using var game = Support.TestGame.Boot();
        game.Frames(40);
        var play = UiLayout.GetScreenRect(game.Entity("Canvas/MainMenu/Play")).Center;
        game.Mouse(play, held: true);
        game.Frame();
        game.Mouse(play, held: false);
        // No input steers the ship from here on, so it has to be protected before the long wait.
        game.Ship.godMode = true;
        // The spawner's first biome begins two seconds into the run.
        game.Frames(3 * 60);
        var hints = game.Find<ControlsHelpText>();
        var spawner = game.Spawner!;
        var first = spawner.CurrentBiome;
        Assert.NotNull(first);
        // The wait also ends when the run does, so the next assertion can tell a lost ship from a
        // biome that was reached.
        Assert.True(game.RunUntil(() => !ReferenceEquals(spawner.CurrentBiome, first) || !game.Run.isRunning, 60 * 60),
            "the run never reached its second biome");
        Assert.True(game.Run.isRunning, "the ship was lost in the first biome");
        game.Frames(60);
        Assert.False(Shows(hints.boost!));
        Assert.False(Shows(hints.left!));
        Assert.False(Shows(hints.pause!));
    }
}
