/*
 * Checks the board's own rules: how the local list is read, ordered and stored, and how it is
 * merged with the global one. Many tests use a board without a service address and look only at
 * what the first steps of a submission do; the merge tests use a TextServer and get their board
 * from Refreshed. A board reads its local list from the settings when it is built, so the settings
 * must be filled before that. The Next methods share one set of names already handed out, which
 * ResetEnumerator clears.
 */
using System.Collections;
using Voidbore.Game.Scores;

namespace Voidbore.Game.Tests.Scores;

public class HighscoreTests
{
    private const string Sep = ScoreText.Separator;

    /// <summary>
    /// Writes entries in the stored form, a name, the separator, the score and a line break after
    /// every entry, the last one included.
    /// </summary>
    private static string Lines(params (string name, int score)[] entries) =>
        string.Concat(entries.Select(e => $"{e.name}{Sep}{e.score}\n"));

    private static (string, int)[] Pairs(IEnumerable<Highscore.Entry> entries) => entries.Select(e => (e.name, e.score)).ToArray();

    /// <summary>Starts a submission that nothing will answer; its first steps are what these tests look at.</summary>
    private static void Submit(BoardScene scene, Highscore board, string name, int score) =>
        scene.Carrier.StartTask(board.SubmitScore(name, score));

    [Fact]
    public void A_new_board_reads_the_stored_local_list_and_sends_nothing()
    {
        using var scene = new BoardScene();
        scene.Engine.Settings.SetString(Highscore.SettingsKey, Lines(("Ann", 900), ("Bob", 700)) + "broken line\n");
        // Moves the clock off zero, so that a LastRequest of 0 below really means that building
        // the board recorded no request.
        scene.Frames(3);
        var board = new Highscore(scene.Engine, "");
        Assert.Equal(new[] { ("Ann", 900), ("Bob", 700) }, Pairs(board.Local));
        Assert.False(board.HasGlobal());
        Assert.Equal(0, board.CurrentVersion);
        Assert.Equal(0f, board.LastRequest);
    }

    [Fact]
    public void Without_a_stored_list_the_local_list_is_empty()
    {
        using var scene = new BoardScene();
        Assert.Empty(new Highscore(scene.Engine, "").Local);
        // A key that holds an empty text must read the same as a key that was never set.
        scene.Engine.Settings.SetString(Highscore.SettingsKey, "");
        Assert.Empty(new Highscore(scene.Engine, "").Local);
    }

    /// <summary>
    /// In the first case 500 meets another 500 and goes in behind it, at index 2. The scores alone
    /// could not show which of the two is new, so the test also looks up the name at newAt.
    /// </summary>
    [Theory]
    [InlineData(new[] { 900, 500, 300 }, 500, new[] { 900, 500, 500, 300 }, 2)]
    [InlineData(new[] { 900, 500, 300 }, 1000, new[] { 1000, 900, 500, 300 }, 0)]
    [InlineData(new[] { 900, 500, 300 }, 300, new[] { 900, 500, 300, 300 }, 3)]
    [InlineData(new[] { 900, 500, 300 }, 100, new[] { 900, 500, 300, 100 }, 3)]
    [InlineData(new int[0], 100, new[] { 100 }, 0)]
    public void A_submitted_score_goes_after_every_equal_or_higher_score(int[] before, int score, int[] after, int newAt)
    {
        using var scene = new BoardScene();
        scene.Engine.Settings.SetString(Highscore.SettingsKey, Lines(before.Select((s, i) => ($"P{i}", s)).ToArray()));
        var board = new Highscore(scene.Engine, "");
        Submit(scene, board, "New", score);

        // No frame has run since Submit: the insertion and the write to the settings both happen
        // as the routine starts.
        Assert.Equal(after, board.Local.Select(e => e.score));
        Assert.Equal("New", board.Local[newAt].name);
        var stored = scene.Engine.Settings.GetString(Highscore.SettingsKey);
        Assert.Equal(Lines(Pairs(board.Local)), stored);
        // Every line ends in a break, so splitting gives one empty piece too many: four entries
        // give five pieces.
        Assert.Equal(after.Length, stored.Split('\n').Length - 1);
        Assert.EndsWith("\n", stored);
    }

    [Fact]
    public void The_stored_list_is_saved_to_disk_before_the_service_answers()
    {
        var folder = Directory.CreateTempSubdirectory("voidbore-board-");
        try
        {
            var file = Path.Combine(folder.FullName, "settings.json");
            // The scene closes while the service still owes its answer. The store opened
            // afterwards is a new object, so it knows only what the file holds.
            using (var scene = new BoardScene(new() { Settings = new Runtime.Services.SettingsStore(file) }))
            {
                using var silent = TextServer.Silent();
                var board = new Highscore(scene.Engine, silent.Url);
                Submit(scene, board, "  Ann  ", 4210);
            }
            var reread = new Runtime.Services.SettingsStore(file);
            Assert.Equal($"Ann{Sep}4210\n", reread.GetString(Highscore.SettingsKey));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("Ann__%%__X")]
    [InlineData("Ann\nBob")]
    [InlineData("Ann__%%")]
    [InlineData("__%%__")]
    [InlineData("   ")]
    public void A_name_the_score_text_cannot_hold_does_not_lose_the_score(string name)
    {
        using var scene = new BoardScene();
        var board = new Highscore(scene.Engine, "");
        Submit(scene, board, name, 777);
        // The second entry would show damage from the first: a line break left in a name, for
        // instance, would split its line and the list read back would differ.
        Submit(scene, board, "Cid", 100);

        var reread = new Highscore(scene.Engine, "");
        Assert.Equal(Pairs(board.Local), Pairs(reread.Local));
        Assert.Equal(new[] { (ScoreText.SafeName(name), 777), ("Cid", 100) }, Pairs(reread.Local));
    }

    [Fact]
    public void A_submission_and_a_refresh_record_the_real_time_they_started()
    {
        using var scene = new BoardScene();
        var board = new Highscore(scene.Engine, "");
        // With the time scale at 0 game time stands still, while 120 frames still make 2 seconds
        // of real time and 60 more make 3. A board that used game time would record 0.
        scene.Engine.Time.TimeScale = 0;
        scene.Frames(120);
        scene.Carrier.StartTask(board.Refresh());
        Assert.Equal(2f, board.LastRequest, 3);
        scene.Frames(60);
        Submit(scene, board, "Ann", 1);
        Assert.Equal(3f, board.LastRequest, 3);
    }

    [Fact]
    public void The_merged_list_takes_the_better_score_and_gives_ties_to_the_local_list()
    {
        using var server = TextServer.Answering(200, Lines(("Ann", 900), ("Bob", 400)));
        using var scene = new BoardScene();
        scene.Engine.Settings.SetString(Highscore.SettingsKey, Lines(("Bob", 700), ("Cid", 400)));
        var board = Refreshed(scene, server.Url);

        board.ResetEnumerator();
        var merged = Enumerable.Range(0, 6).Select(_ => board.NextCombined()).ToArray();
        // Bob comes out once, with his local 700. His global 400 equals Cid's score but is passed
        // over, since his name is already out.
        Assert.Equal(new[] { ("Ann", 900), ("Bob", 700), ("Cid", 400), ("none", 0), ("none", 0), ("none", 0) }, Pairs(merged));
    }

    [Fact]
    public void A_reset_hands_every_name_out_again()
    {
        using var server = TextServer.Answering(200, Lines(("Ann", 900), ("Bob", 400)));
        using var scene = new BoardScene();
        scene.Engine.Settings.SetString(Highscore.SettingsKey, Lines(("Bob", 700)));
        var board = Refreshed(scene, server.Url);

        board.ResetEnumerator();
        var first = Enumerable.Range(0, 3).Select(_ => board.NextCombined()).ToArray();
        board.ResetEnumerator();
        var second = Enumerable.Range(0, 3).Select(_ => board.NextCombined()).ToArray();
        Assert.Equal(Pairs(first), Pairs(second));
    }

    /// <summary>
    /// Ann's second global entry is skipped because her name is out. NextLocal then skips Bob as
    /// well, although his local 700 was never shown, because NextGlobal has already handed out his
    /// name.
    /// </summary>
    [Fact]
    public void The_single_list_enumerators_share_the_names_already_handed_out()
    {
        using var server = TextServer.Answering(200, Lines(("Ann", 900), ("Bob", 400), ("Ann", 100)));
        using var scene = new BoardScene();
        scene.Engine.Settings.SetString(Highscore.SettingsKey, Lines(("Bob", 700), ("Cid", 50)));
        var board = Refreshed(scene, server.Url);

        board.ResetEnumerator();
        Assert.Equal(("Ann", 900), Pair(board.NextGlobal()));
        Assert.Equal(("Bob", 400), Pair(board.NextGlobal()));
        Assert.Equal(("none", 0), Pair(board.NextGlobal()));
        Assert.Equal(("Cid", 50), Pair(board.NextLocal()));
        Assert.Equal(("none", 0), Pair(board.NextLocal()));
    }

    [Fact]
    public void Names_that_differ_only_in_case_are_different_players()
    {
        // The three spellings must count as three names; a comparison that ignored case would
        // return only the first.
        using var server = TextServer.Answering(200, Lines(("ann", 900)));
        using var scene = new BoardScene();
        scene.Engine.Settings.SetString(Highscore.SettingsKey, Lines(("Ann", 800), ("ANN", 700)));
        var board = Refreshed(scene, server.Url);

        board.ResetEnumerator();
        var merged = Enumerable.Range(0, 4).Select(_ => board.NextCombined()).ToArray();
        Assert.Equal(new[] { ("ann", 900), ("Ann", 800), ("ANN", 700), ("none", 0) }, Pairs(merged));
    }

    [Fact]
    public void The_empty_entry_does_not_hide_a_player_named_none()
    {
        using var scene = new BoardScene();
        scene.Engine.Settings.SetString(Highscore.SettingsKey, Lines(("none", 5)));
        var board = new Highscore(scene.Engine, "");
        board.ResetEnumerator();
        // The filler entry has the same name as the real player here. Handing it out must not mark
        // that name as used, or the player's 5 points would vanish from the merged list.
        Assert.Equal(("none", 0), Pair(board.NextGlobal()));
        Assert.Equal(("none", 5), Pair(board.NextCombined()));
    }

    private static (string, int) Pair(Highscore.Entry e) => (e.name, e.score);

    /// <summary>
    /// Builds a board and brings it to version 1 with one accepted answer. The settings must be
    /// filled before the call, and the server must give an answer the board accepts, or the asserts
    /// here fail. The exchange tests use it too, as their known starting state.
    /// </summary>
    internal static Highscore Refreshed(BoardScene scene, string url)
    {
        var board = new Highscore(scene.Engine, url);
        var task = scene.Carrier.StartTask(board.Refresh());
        Assert.True(scene.FramesUntil(() => task.IsDone));
        Assert.Equal(1, board.CurrentVersion);
        return board;
    }
}
