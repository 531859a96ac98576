/*
 * Plays boards against a real ScoreServer that keeps its scores in a SQLite file, so both ends of
 * the score text are tested together. xUnit makes a new instance of the class for each test, so
 * each one gets its own server, folder and empty database. The boards post and refresh through
 * routines that Run drives frame by frame, and a second BoardScene stands for another player with
 * separate settings.
 */
using Voidbore.Game.Scores;
using Voidbore.ScoreService;

namespace Voidbore.Game.Tests.Scores;

/// <summary>The board against the real score service on loopback, over real HTTP, with SQLite.</summary>
public sealed class HighscoreServiceTests : IAsyncLifetime
{
    private DirectoryInfo folder = null!;
    private ScoreServer server = null!;

    public async Task InitializeAsync()
    {
        folder = Directory.CreateTempSubdirectory("voidbore-scores-");
        // Port 0 lets the system choose a free port; Url reads the chosen one from BaseAddress, so
        // it can be used only after this has finished.
        server = await ScoreServer.StartAsync(new ScoreServiceOptions
        {
            Urls = "http://127.0.0.1:0",
            SqlitePath = Path.Combine(folder.FullName, "scores.db"),
        });
    }

    public async Task DisposeAsync()
    {
        // The server is stopped first because its database file lies in the folder. One test stops
        // the server itself, so StopAsync has to accept a second call.
        await server.StopAsync();
        folder.Delete(recursive: true);
    }

    private string Url => ScoreAddress.FromHost($"{server.BaseAddress.Host}:{server.BaseAddress.Port}");

    [Fact]
    public void A_submission_reaches_the_service_and_its_answer_becomes_the_global_list()
    {
        using var scene = new BoardScene();
        var board = new Highscore(scene.Engine, Url);
        Run(scene, board.SubmitScore("  Ann  ", 900));
        Run(scene, board.SubmitScore("Bob", 400));

        Assert.Equal(2, board.CurrentVersion);
        Assert.Equal(new[] { ("Ann", 900), ("Bob", 400) }, board.Global.Select(e => (e.name, e.score)));

        // This board has submitted nothing, so what it shows can only have come from the service.
        using var other = new BoardScene();
        var fresh = new Highscore(other.Engine, Url);
        Run(other, fresh.Refresh());
        Assert.Equal(1, fresh.CurrentVersion);
        Assert.Equal(new[] { ("Ann", 900), ("Bob", 400) }, fresh.Global.Select(e => (e.name, e.score)));
        Assert.Empty(fresh.Local);
    }

    /// <summary>
    /// Left as it is, the last name would be stored as Bob__%%__%%__555. The first separator found
    /// there ends after Bob__%%__, leaving %%__555 where the score should be.
    /// </summary>
    [Theory]
    [InlineData("Ann__%%__X", "AnnX")]
    [InlineData("Ann\nBob", "AnnBob")]
    [InlineData("Bob__%%", "Bob")]
    public void A_name_the_score_text_cannot_hold_is_posted_as_it_is_stored(string raw, string sent)
    {
        using var scene = new BoardScene();
        var board = new Highscore(scene.Engine, Url);
        Run(scene, board.SubmitScore(raw, 555));
        Assert.Equal(1, board.CurrentVersion);
        Assert.Equal(new[] { (sent, 555) }, board.Global.Select(e => (e.name, e.score)));
        Assert.Equal(new[] { (sent, 555) }, board.Local.Select(e => (e.name, e.score)));
    }

    [Fact]
    public void The_merged_list_shows_a_player_once_with_the_better_score()
    {
        using var scene = new BoardScene();
        var poster = new Highscore(scene.Engine, Url);
        Run(scene, poster.SubmitScore("Cid", 800));
        Run(scene, poster.SubmitScore("Ann", 600));

        using var player = new BoardScene();
        player.Engine.Settings.SetString(Highscore.SettingsKey, $"Ann{ScoreText.Separator}900\nBob{ScoreText.Separator}700\n");
        var board = new Highscore(player.Engine, Url);
        Run(player, board.Refresh());

        board.ResetEnumerator();
        var rows = Enumerable.Range(0, 5).Select(_ => board.NextCombined()).Select(e => (e.name, e.score)).ToArray();
        // Ann's local 900 wins over her 600 on the service, which is then passed over; once both
        // lists run out, the empty entry is returned.
        Assert.Equal(new[] { ("Ann", 900), ("Cid", 800), ("Bob", 700), ("none", 0), ("none", 0) }, rows);
    }

    [Fact]
    public async Task A_stopped_service_leaves_the_last_global_list_in_place()
    {
        using var scene = new BoardScene();
        var board = new Highscore(scene.Engine, Url);
        Run(scene, board.SubmitScore("Ann", 900));
        await server.StopAsync();

        Run(scene, board.Refresh());
        // The post fails but the local list still takes the score, and 950 goes above 900.
        Run(scene, board.SubmitScore("Bob", 950));
        Assert.Equal(1, board.CurrentVersion);
        Assert.Equal(new[] { ("Ann", 900) }, board.Global.Select(e => (e.name, e.score)));
        Assert.Equal(new[] { ("Bob", 950), ("Ann", 900) }, board.Local.Select(e => (e.name, e.score)));
    }

    private static void Run(BoardScene scene, System.Collections.IEnumerator routine)
    {
        var task = scene.Carrier.StartTask(routine);
        Assert.True(scene.FramesUntil(() => task.IsDone));
    }
}
