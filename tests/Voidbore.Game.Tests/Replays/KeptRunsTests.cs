/*
 * Checks that a run kept on disk comes back to the player, both as an entry to watch on the
 * highscore window and as the demo that starts from the main menu. Each test flies a real run with
 * ReplayPilot, drives the game by keys and frames, and then looks at the windows, the
 * ReplayDirector and the stored files. Games booted within one test share one replay folder, which
 * Dispose removes after they have shut down.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Replays;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Tests.Replays;

public sealed class KeptRunsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives each test a folder of its own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"voidbore-kept-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private TestGame Boot()
    {
        var game = TestGame.Boot(options: new GameOptions { ScoreHost = "", ReplayFolder = folder });
        game.Frames(40);
        return game;
    }

    [Fact]
    public void A_submitted_run_is_offered_on_the_highscore_window_and_plays_as_it_was_flown()
    {
        using var game = Boot();
        var replay = ReplayPilot.FlyRun(game, style: 7);
        Assert.True(game.RunUntil(() => ReplayPilot.CurrentWindow(game) == GameController.SubmitScoreWindow, 600));
        game.Frames(40);
        game.Press(Key.Enter);
        Assert.True(game.RunUntil(() => ReplayPilot.CurrentWindow(game) == GameController.HighscoreWindow, 60));
        game.Frames(40);

        var stored = ReplayFile.ReadFile(Directory.GetFiles(folder, "*" + ReplayStore.Extension).Single());
        Assert.Equal("Rookie", stored.PlayerName);
        var slot = game.Entity("Canvas/Highscore/Side/WatchEntry0");
        Assert.True(slot.ActiveInHierarchy, "the kept run is not offered");
        Assert.Equal($"WATCH  ROOKIE  {replay.Result.Score}", slot.Find("Label")!.GetComponent<Text>()!.Value);
        Assert.False(game.Entity("Canvas/Highscore/Side/WatchEntry1").ActiveInHierarchy);

        var director = game.Scene.Services.Get<ReplayDirector>();
        EventSystem.Of(game.Scene)!.PressOnNextUpdate(slot.GetComponent<Button>()!);
        Assert.True(game.RunUntil(() => director.IsPlaying, 5));
        // Playback gets as many frames as the run has steps, plus 120 to spare.
        Assert.True(game.RunUntil(() => director.LastPlaybackResult is not null, replay.Result.Steps + 120));
        Assert.Equal(replay.Result, director.LastPlaybackResult);
        Assert.True(game.RunUntil(() => ReplayPilot.CurrentWindow(game) == GameController.HighscoreWindow, 60));
    }

    [Fact]
    public void The_attract_mode_plays_the_best_kept_run_and_a_key_ends_it()
    {
        // The first game is disposed before the second boots, so the run has to reach the demo
        // through the files in the shared folder.
        using (var first = Boot()) ReplayPilot.FlyRun(first, style: 7);
        using var game = Boot();
        var director = game.Scene.Services.Get<ReplayDirector>();
        Assert.True(game.RunUntil(() => director.IsPlaying, 60 * 25), "the demo did not play the kept run");
        Assert.True(game.Run.isDemo);
        game.Frames(120);
        Assert.True(director.IsPlaying);
        // Counted while the demo is playing, so the equality below shows that ending it sent no
        // report.
        var reports = game.Engine.Analytics.Sent.Count;
        game.Press(Key.Space);
        Assert.True(game.RunUntil(() => ReplayPilot.CurrentWindow(game) == GameController.MainMenuWindow && !director.IsPlaying, 60));
        Assert.Equal(reports, game.Engine.Analytics.Sent.Count);
        Assert.Single(Directory.GetFiles(folder, "*" + ReplayStore.Extension));
    }
}
