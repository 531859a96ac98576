/*
 * Follows a score from a flown run to its verified mark in the highscore window, with the score
 * service hosted by the test itself. InitializeAsync starts the service on a database in a
 * temporary folder; the test then boots a game against its address, flies and submits a run, and
 * polls the service's verified list over HTTP. Once the run is listed there, the game is advanced
 * until the window shows the mark. DisposeAsync has to stop the service before it deletes the
 * folder.
 */
using System.Net.Http;
using Voidbore.Game.Composition;
using Voidbore.Game.Scores;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Replays;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Input;
using Voidbore.ScoreService;
using static Voidbore.Game.Tests.Shell.WindowSteps;

namespace Voidbore.Game.Tests.Scores;

/// <summary>A real run, submitted to the real service on loopback, verified there and marked in the window.</summary>
public sealed class VerifiedBoardWindowTests : IAsyncLifetime
{
    private DirectoryInfo folder = null!;
    private ScoreServer server = null!;

    public async Task InitializeAsync()
    {
        folder = Directory.CreateTempSubdirectory("voidbore-verified-");
        // Port 0 lets the system pick a free port, so the real addresses have to be read from the
        // started server.
        server = await ScoreServer.StartAsync(new ScoreServiceOptions
        {
            Urls = "http://127.0.0.1:0",
            SqlitePath = Path.Combine(folder.FullName, "scores.db"),
            Runs = { ContentRoot = new GameOptions().ContentRoot },
        });
    }

    public async Task DisposeAsync()
    {
        await server.StopAsync();
        // Pooled connections can hold the database file open after the server has stopped, and on
        // Windows an open file makes the folder delete fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        folder.Delete(recursive: true);
    }

    [Fact]
    public async Task A_submitted_run_is_verified_by_the_service_and_marked_and_the_daily_tab_holds_only_daily_runs()
    {
        using var game = TestGame.Boot(options: new GameOptions { ScoreHost = server.ScoreAddress.ToString() });
        game.Frames(40);
        var replay = ReplayPilot.FlyRun(game, style: 4);
        Assert.True(game.RunUntil(() => ReplayPilot.CurrentWindow(game) == GameController.SubmitScoreWindow, 600));
        game.Frames(30);
        game.Press(Key.Enter);
        Assert.True(game.RunUntil(() => ReplayPilot.CurrentWindow(game) == GameController.HighscoreWindow, 120));

        // The service flies the run again on its own; the window asks again a few seconds later.
        using (var http = new HttpClient { BaseAddress = server.BaseAddress })
        {
            // The limit is wall-clock time because the service works in real time while the game
            // stands still between frames.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // The line break pins the end of the score: without it a score of 120 would also match
            // a row that reads 1200.
            while (!(await http.GetStringAsync(VerifiedBoards.VerifiedPath)).Contains($"Rookie{ScoreText.Separator}{replay.Result.Score}\n", StringComparison.Ordinal))
            {
                Assert.True(DateTime.UtcNow < deadline, "the service did not verify the run");
                await Task.Delay(50);
            }
        }
        var window = Window<HighscoreUI>(game, GameController.HighscoreWindow);
        Assert.True(FramesUntil(game, () => Lines(window.highscoreMarks!)[0] == HighscoreUI.VerifiedMark));
        Assert.Equal("Rookie", Lines(window.highscoreNames!)[0]);
        Assert.Equal(replay.Result.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), Lines(window.highscoreScores!)[0]);
        Assert.Equal("", Lines(window.highscoreMarks!)[1]);

        // A normal run is not today's daily run: the daily tab has no row for it.
        game.Press(Key.Right);
        game.Frames(3);
        Assert.Equal(HighscoreUI.DailyTitle, window.boardTitle!.Value);
        // Lines yields one entry more than the board has rows, and that last entry is empty, hence
        // the appended "" here and the Rows + 1 below.
        Assert.Equal(Enumerable.Repeat("none", HighscoreUI.Rows).Append(""), Lines(window.highscoreNames!));
        Assert.Equal(Enumerable.Repeat("", HighscoreUI.Rows + 1), Lines(window.highscoreMarks!));
        // A pad's d-pad switches back, as a remote would.
        TapPad(game, PadButton.DPadLeft);
        Assert.Equal(HighscoreUI.MergedTitle, window.boardTitle!.Value);
        Assert.Equal("Rookie", Lines(window.highscoreNames!)[0]);
        Assert.Equal(GameController.HighscoreWindow, ReplayPilot.CurrentWindow(game));
    }
}
