/*
 * Reads the highscore window's two columns as text while the whole game runs, to check when it
 * asks the service, how the answer is merged in and how the player leaves. Local entries are put
 * in the settings before boot, and a TextServer plays the service, holding its answer back where
 * the order of events matters. Time since start matters too, because the window sends no request
 * in the first five seconds; tests that want one let six real seconds pass first.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Input;
using Voidbore.Game.Scores;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Scores;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Services;
using static Voidbore.Game.Tests.Shell.WindowSteps;

namespace Voidbore.Game.Tests.Scores;

public class HighscoreWindowTests
{
    private const string Sep = ScoreText.Separator;
    private const string HighscoreWindowName = GameController.HighscoreWindow;

    private static SettingsStore LocalList(string text)
    {
        var settings = new SettingsStore();
        settings.SetString(Highscore.SettingsKey, text);
        return settings;
    }

    /// <summary>
    /// Each column is a single text with a line break after every row, so forty rows come back as
    /// 41 strings, the last one empty.
    /// </summary>
    private static (string[] names, string[] scores) Columns(TestGame game)
    {
        var window = Window<HighscoreUI>(game, HighscoreWindowName);
        return (Lines(window.highscoreNames!), Lines(window.highscoreScores!));
    }

    [Fact]
    public void Within_five_seconds_of_start_no_request_is_sent_and_the_local_list_is_padded_to_forty_rows()
    {
        using var server = TextServer.Answering(200, $"Cid{Sep}800\n");
        using var game = TestGame.Boot(settings: LocalList($"Ann{Sep}900\nBob{Sep}700\n"), options: new GameOptions { ScoreHost = server.Url });
        Enter(game, HighscoreWindowName);
        game.Frames(3);
        var (names, scores) = Columns(game);
        Assert.Equal(41, names.Length);
        // Two stored entries and 38 fillers make the forty rows; the empty string is what follows
        // the last break.
        Assert.Equal(new[] { "Ann", "Bob" }.Concat(Enumerable.Repeat("none", 38)).Append(""), names);
        Assert.Equal(new[] { "900", "700" }.Concat(Enumerable.Repeat("0", 38)).Append(""), scores);
        game.Frames(3);
        // Nothing was sent: the client counts what it sends at once, so no wait is needed to know.
        Assert.Equal(0, game.Engine.Http.Sent);
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void Without_local_entries_or_an_answer_all_forty_rows_read_none_and_zero()
    {
        using var game = TestGame.Boot();
        // The early seconds in which no request is sent are over, so these fillers are not just a
        // result of opening the window too soon.
        PassRealSeconds(game, 6);
        Enter(game, HighscoreWindowName);
        game.Frames(3);
        var (names, scores) = Columns(game);
        Assert.Equal(Enumerable.Repeat("none", 40).Append(""), names);
        Assert.Equal(Enumerable.Repeat("0", 40).Append(""), scores);
    }

    [Fact]
    public void The_service_answer_is_merged_in_when_it_arrives_with_each_pilot_once()
    {
        using var server = TextServer.Answering(200, $"Cid{Sep}800\nAnn{Sep}600\n");
        using var game = TestGame.Boot(settings: LocalList($"Ann{Sep}900\nBob{Sep}700\n"), options: new GameOptions { ScoreHost = server.Url });
        PassRealSeconds(game, 6);
        // The answer is held before the window opens, so the local list can be checked while the
        // request is surely still open.
        server.Hold();
        Enter(game, HighscoreWindowName);
        game.Frames(3);
        var board = game.Board;
        Assert.True(FramesUntil(game, () => server.RequestsTo(ScoreAddress.Path) == 1));
        var (names, _) = Columns(game);
        Assert.Equal(new[] { "Ann", "Bob" }.Concat(Enumerable.Repeat("none", 38)).Append(""), names);

        server.Release();
        Assert.True(FramesUntil(game, () => board.CurrentVersion == 1));
        // The version changes when the board takes the answer; the window then needs a few frames
        // to write its columns again.
        game.Frames(3);
        var (after, scores) = Columns(game);
        // Ann keeps her local 900 over the service's 600, and Cid's 800 goes in before Bob's 700.
        // Three names leave 37 fillers.
        Assert.Equal(new[] { "Ann", "Cid", "Bob" }.Concat(Enumerable.Repeat("none", 37)).Append(""), after);
        Assert.Equal(new[] { "900", "800", "700" }.Concat(Enumerable.Repeat("0", 37)).Append(""), scores);
        // Taking in the answer must not set off another request.
        Assert.Equal(1, server.RequestsTo(ScoreAddress.Path));
    }

    public enum Leave { EnterKey, BackspaceKey, EscapeKey, PadSouth, PadEast, PadBack, BackButton, SubmitLatch }

    [Theory]
    [InlineData(Leave.EnterKey)]
    [InlineData(Leave.BackspaceKey)]
    [InlineData(Leave.EscapeKey)]
    [InlineData(Leave.PadSouth)]
    [InlineData(Leave.PadEast)]
    [InlineData(Leave.PadBack)]
    [InlineData(Leave.BackButton)]
    [InlineData(Leave.SubmitLatch)]
    public void Submit_Skip_and_Back_leave_for_the_main_menu_as_they_leave_every_window(Leave how)
    {
        using var game = TestGame.Boot();
        Enter(game, HighscoreWindowName);
        game.Frames(2);
        switch (how)
        {
            case Leave.EnterKey: Tap(game, Key.Enter); break;
            case Leave.BackspaceKey: Tap(game, Key.Backspace); break;
            case Leave.EscapeKey: Tap(game, Key.Escape); break;
            case Leave.PadBack: TapPad(game, PadButton.Back); break;
            case Leave.PadSouth: TapPad(game, PadButton.South); break;
            case Leave.PadEast: TapPad(game, PadButton.East); break;
            case Leave.BackButton: Click(game, game.Entity("Canvas/Highscore/Side/Back")); break;
            // This case goes through the Controller and not through a key, pad or click, and runs
            // its own frames so the window can react.
            case Leave.SubmitLatch: game.Find<Controller>().PressSubmit(); game.Frames(2); break;
        }
        Assert.Equal(GameController.MainMenuWindow, Current(game));
        // Besides the right window, there must be just one switch to it; a press handled twice
        // could show up here as a second line.
        Assert.Equal(1, game.Log.Count(line => line.StartsWith("Switching state: MainMenu (from: Highscore", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_score_just_submitted_shows_in_the_list_that_follows()
    {
        var settings = LocalList($"Bob{Sep}5000\nCid{Sep}100\n");
        settings.SetString(SubmitScoreUI.PlayerNameKey, "Ann");
        using var game = TestGame.Boot(settings: settings);
        // The window offers the latest run that counts.
        game.Runs.Begin();
        // The two parts add up to 4210, which belongs between Bob's 5000 and Cid's 100.
        game.Run.timeScore = 4200;
        game.Run.killScore = 10;
        Enter(game, GameController.SubmitScoreWindow);
        Tap(game, Key.Enter);
        game.Frames(3);
        Assert.Equal(HighscoreWindowName, Current(game));
        var (names, scores) = Columns(game);
        Assert.Equal(new[] { "Bob", "Ann", "Cid", "none" }, names[..4]);
        Assert.Equal(new[] { "5000", "4210", "100", "0" }, scores[..4]);
    }
}
