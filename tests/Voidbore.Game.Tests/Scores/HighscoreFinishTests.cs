/*
 * Boots the whole game, walks it into the highscore window and checks the parts drawn around the
 * two text columns. The list and the player's name come from a SettingsStore filled before boot,
 * and runs are made through game.Runs with their scores set by hand. After entering a window the
 * tests run some frames before they read it, so that texts, fades and layout have caught up. Row
 * positions are checked as screen rectangles, measured down from the top of the name column in
 * steps of rowPitch.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Scores;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Services;
using Voidbore.Runtime.UI;
using static Voidbore.Game.Tests.Shell.WindowSteps;

namespace Voidbore.Game.Tests.Scores;

/// <summary>What the highscore window shows around the list: whose number is at the top, which rows are empty, which is yours.</summary>
public class HighscoreFinishTests
{
    private const string Sep = ScoreText.Separator;
    private const string HighscoreWindow = GameController.HighscoreWindow;

    private static HighscoreUI Window(TestGame game) => Window<HighscoreUI>(game, HighscoreWindow);

    /// <summary>
    /// Waits in the menu for a demo to start by itself, at most 1320 frames or 22 seconds at 60 a
    /// second, gives it a score, then ends it with Space. The menu check makes sure the demo is
    /// really over before the caller goes on.
    /// </summary>
    private static TestGame AfterADemo(int demoScore)
    {
        var game = TestGame.Boot();
        Assert.True(game.RunUntil(() => game.Run.isRunning && game.Run.isDemo, maxFrames: 60 * 22));
        game.Run.killScore = demoScore;
        game.Frames(30);
        game.Press(Key.Space);
        game.Frames(40);
        Assert.Equal(GameController.MainMenuWindow, Current(game));
        return game;
    }

    [Fact]
    public void With_no_run_played_the_top_shows_no_number_even_after_a_demo()
    {
        using var game = AfterADemo(4321);
        Enter(game, HighscoreWindow);
        game.Frames(60);
        var number = game.Overlay.score!;
        // The number is hidden by its alpha, so the colour is checked here and not the text.
        Assert.Equal(0f, number.Color.A);
        Assert.False(Window(game).scoreCaption!.Entity.ActiveSelf);
    }

    [Fact]
    public void After_a_run_the_number_is_that_run_labelled_last_run_whatever_a_demo_scored_since()
    {
        using var game = TestGame.Boot();
        var real = game.Runs.Begin();
        // The shown number is the sum of both parts: 1500 + 7 gives the 1507 expected below.
        real.timeScore = 1500;
        real.killScore = 7;
        // A demo since writes its own score on the overlay.
        game.Runs.nextIsDemo = true;
        // The flag is set before Begin, which makes this second run a demo; the real run must stay
        // the one that counts.
        game.Runs.Begin();
        game.Overlay.score!.SetNumber(99999);

        Enter(game, HighscoreWindow);
        game.Frames(40);
        Assert.Equal("1507", game.Overlay.score!.Value);
        Assert.True(game.Overlay.score.Color.A > 0.9f);
        var caption = Window(game).scoreCaption!;
        Assert.True(caption.Entity.ActiveInHierarchy);
        Assert.Equal(HighscoreUI.LastRunCaption, caption.Value);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("Ann__%%__900\nBob__%%__700\n", 2)]
    public void Rows_without_an_entry_are_dimmed_from_the_first_empty_row_to_the_last(string local, int firstEmpty)
    {
        var settings = new SettingsStore();
        if (local.Length > 0) settings.SetString(Highscore.SettingsKey, local);
        using var game = TestGame.Boot(settings: settings);
        Enter(game, HighscoreWindow);
        game.Frames(3);
        var window = Window(game);
        // Two blocks of rows: the first dimmed from the first empty row on, the second all through.
        var perBlock = window.rowsPerBlock;
        // With two entries the first band starts two pitches below the column's top and covers
        // perBlock - 2 rows. The second block starts at 0 because two entries never reach it.
        foreach (var (shade, column, from) in new[] { (window.emptyRows!, window.highscoreNames!, firstEmpty), (window.emptyRowsMore!, window.highscoreNamesMore!, 0) })
        {
            Assert.True(shade.Enabled);
            var rows = UiLayout.GetScreenRect(shade.Entity);
            var top = UiLayout.GetScreenRect(column.Entity).YMax;
            // The band lies over the rows, give or take the half gap between two lines (the band is a whole pitch high).
            Assert.InRange(rows.YMax, top - from * window.rowPitch - 3, top - from * window.rowPitch + 3);
            Assert.Equal((perBlock - from) * window.rowPitch, rows.Height, 1);
        }
    }

    [Fact]
    public void A_full_list_has_nothing_dimmed()
    {
        var settings = new SettingsStore();
        var list = new System.Text.StringBuilder();
        // Exactly one entry for each row the window has, so there is no empty row left to start a
        // band from.
        for (var i = 0; i < HighscoreUI.Rows; i++) list.Append("P").Append(i).Append(Sep).Append(100 + i).Append('\n');
        settings.SetString(Highscore.SettingsKey, list.ToString());
        using var game = TestGame.Boot(settings: settings);
        Enter(game, HighscoreWindow);
        game.Frames(3);
        Assert.False(Window(game).emptyRows!.Enabled);
        Assert.False(Window(game).emptyRowsMore!.Enabled);
    }

    /// <summary>
    /// Ann is the submitting player. Her 900 beats her own 500 in the second case, so she moves to
    /// rank 2 with a new best. In the third her 9000 still stands, so she keeps rank 1 and nothing
    /// is celebrated. With no earlier score of hers, as in the first and last cases, there is no
    /// best to beat.
    /// </summary>
    public static TheoryData<string, int, int, bool> Submissions => new()
    {
        // earlier local list, submitted score, expected rank, new best
        { "", 800, 1, false },
        { $"Bob{Sep}5000\nAnn{Sep}500\n", 900, 2, true },
        { $"Ann{Sep}9000\nBob{Sep}5000\n", 900, 1, false },
        { $"Bob{Sep}5000\nCid{Sep}4000\n", 900, 3, false },
    };

    [Theory]
    [MemberData(nameof(Submissions))]
    public void After_a_submit_the_players_row_is_marked_with_its_rank_and_a_new_best_is_celebrated(string local, int score, int rank, bool newBest)
    {
        var settings = new SettingsStore();
        if (local.Length > 0) settings.SetString(Highscore.SettingsKey, local);
        // A stored name fills the field, so Enter can submit without any typing.
        settings.SetString(SubmitScoreUI.PlayerNameKey, "Ann");
        using var game = TestGame.Boot(settings: settings);
        game.Runs.Begin();
        game.Run.timeScore = score;
        Enter(game, GameController.SubmitScoreWindow);
        Tap(game, Key.Enter);
        game.Frames(3);
        Assert.Equal(HighscoreWindow, Current(game));

        var window = Window(game);
        Assert.True(window.playerRow!.Enabled);
        var row = UiLayout.GetScreenRect(window.playerRow.Entity);
        var column = UiLayout.GetScreenRect(window.highscoreNames!.Entity);
        // Ranks count from 1 and rows from 0: rank 3 lies two pitches below the top of the column.
        Assert.InRange(row.YMax, column.YMax - (rank - 1) * window.rowPitch - 3, column.YMax - (rank - 1) * window.rowPitch + 3);
        Assert.Equal($"YOUR RANK  {rank}", window.rankText!.Value);
        Assert.Equal(newBest, window.newBest!.Entity.ActiveInHierarchy);

        // Opened again from the menu, it is the plain list.
        Tap(game, Key.Enter);
        Enter(game, HighscoreWindow);
        game.Frames(3);
        // The marks belong to the visit that follows a submission and must not outlive it.
        Assert.False(window.playerRow.Enabled);
        Assert.Equal("", window.rankText.Value);
        Assert.False(window.newBest.Entity.ActiveInHierarchy);
    }
}
