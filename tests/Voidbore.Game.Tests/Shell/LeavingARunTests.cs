/*
 * Plays whole runs on the booted game and checks which music is heard after they end. The theory
 * starts a run by hand or lets the idle menu start its demo, waits for the run's music to replace
 * the title music, leaves by one of three roads and looks at both on the main menu. The other test
 * quits so early that the title music has not faded out, and follows its volume frame by frame.
 */
using Voidbore.Game.Audio;
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Input;

namespace Voidbore.Game.Tests.Shell;

/// <summary>However a run is left, the main menu that follows plays the title music and not the run's.</summary>
public sealed class LeavingARunTests
{
    public enum Road { QuitFromPause, DemoEndedByKey, DemoEndedByDeath }

    private static AudioSource Title(TestGame game) => game.AudioEvent.music!;

    private static AudioSource[] RunMusic(TestGame game) => game.Find<MusicSequencer>().music;

    [Theory]
    [InlineData(Road.QuitFromPause)]
    [InlineData(Road.DemoEndedByKey)]
    [InlineData(Road.DemoEndedByDeath)]
    public void Leaving_a_run_stops_its_music_and_brings_the_title_music_back(Road road)
    {
        using var game = TestGame.Boot();
        // Only the quit road enters the run screen itself; the demo roads stay idle, and the wait
        // below allows them 1320 frames, 22 seconds at 60 a second.
        if (road == Road.QuitFromPause)
        {
            game.Frames(40);
            game.Game.SwapState(RunScreenContent.WindowName);
        }
        // Left alone, the main menu starts its demo.
        Assert.True(game.RunUntil(() => game.Run.isRunning, maxFrames: 60 * 22));
        // The run's music starts on the sequencer's next boundary; the title music has faded out by then.
        Assert.True(game.RunUntil(() => Array.Exists(RunMusic(game), source => source.IsPlaying) && !Title(game).IsPlaying, maxFrames: 60 * 9));
        game.Frames(30);
        // The run must still be going here, or the chosen road would not be what ends it.
        Assert.True(game.Run.isRunning);

        switch (road)
        {
            case Road.QuitFromPause:
                game.Press(Key.P);
                game.Frames(2);
                Assert.True(game.Run.isPaused);
                game.Press(Key.Escape);
                break;
            case Road.DemoEndedByKey:
                game.Press(Key.Space);
                break;
            case Road.DemoEndedByDeath:
                // Clearing the flag stands for the ship's death, so no hazard has to be hit.
                game.Run.isRunning = false;
                break;
        }
        game.Frames(60 * 6);

        Assert.Equal(GameController.MainMenuWindow, game.Game.currentState!.Entity.Name);
        Assert.DoesNotContain(RunMusic(game), source => source.IsPlaying);
        Assert.True(Title(game).IsPlaying, "the title music is silent on the main menu");
        Assert.Equal(1f, Title(game).Volume, 3);
    }

    [Fact]
    public void A_quit_before_the_title_music_has_faded_leaves_it_playing_on_undisturbed()
    {
        using var game = TestGame.Boot();
        game.Frames(40);
        game.Game.SwapState(RunScreenContent.WindowName);
        game.Frames(30);
        Assert.True(Title(game).IsPlaying);
        game.Press(Key.Escape);
        game.Frames(2);
        game.Press(Key.Escape);
        var quietest = 1f;
        for (var i = 0; i < 60 * 5; i++)
        {
            game.Frame();
            // A stopped source counts as 0, so a stop and restart fails the final comparison even
            // if the volume reads 1 again afterwards.
            quietest = MathF.Min(quietest, Title(game).IsPlaying ? Title(game).Volume : 0f);
        }

        Assert.Equal(GameController.MainMenuWindow, game.Game.currentState!.Entity.Name);
        // A restart would begin again at volume 0 after a second of silence.
        Assert.Equal(1f, quietest);
    }
}
