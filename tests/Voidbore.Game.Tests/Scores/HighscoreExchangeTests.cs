/*
 * Runs score boards against small scripted HTTP servers to pin down which answers may change the
 * global list and what survives when no answer comes. A board works inside a BoardScene, whose
 * carrier runs the request routine while the test advances frames until the task is done. Some
 * checks first let a board take a good list, then change what the server says and refresh again.
 * CurrentVersion goes up with an accepted answer, so it tells a rejected answer apart from one
 * that holds the same entries.
 */
using System.Net;
using System.Net.Sockets;
using Voidbore.Game.Scores;

namespace Voidbore.Game.Tests.Scores;

/// <summary>The board against services that answer badly, late or not at all.</summary>
public class HighscoreExchangeTests
{
    private const string Sep = ScoreText.Separator;
    private static readonly string GoodList = $"Ann{Sep}900\nBob{Sep}400\n";

    /// <summary>
    /// The first five are answers from the same server; Silent and Down need another address, one
    /// that never answers and one where nothing listens.
    /// </summary>
    public enum Fault { ServerError, NotFound, Garbage, HtmlPage, TooLarge, Silent, Down }

    [Theory]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.Garbage)]
    [InlineData(Fault.HtmlPage)]
    [InlineData(Fault.TooLarge)]
    [InlineData(Fault.Silent)]
    [InlineData(Fault.Down)]
    public void A_failed_refresh_leaves_the_global_list_and_its_version_as_they_were(Fault fault)
    {
        using var server = TextServer.Answering(200, GoodList);
        using var scene = new BoardScene();
        var board = HighscoreTests.Refreshed(scene, server.Url);

        var url = server.Url;
        using var silent = TextServer.Silent();
        switch (fault)
        {
            // The body would parse as a valid list, so the status alone has to reject it.
            case Fault.ServerError: server.Answer(500, $"Cid{Sep}1\n"); break;
            case Fault.NotFound: server.Answer(404, ""); break;
            case Fault.Garbage: server.Answer(200, "\u0001\u00ff%%__ garbage __%%\n\n##"); break;
            case Fault.HtmlPage: server.Answer(200, "<html><body>Sign in to the hotel wifi</body></html>", "text/html"); break;
            // The lines are well formed and 11 characters long, so 120,000 of them make 1,320,000:
            // only the size is wrong.
            case Fault.TooLarge: server.Answer(200, string.Concat(Enumerable.Repeat($"Cid{Sep}1\n", 120_000))); break;
            case Fault.Silent: url = silent.Url; break;
            case Fault.Down: url = ClosedPortUrl(); break;
        }
        var failing = new Highscore(scene.Engine, url);
        // Only the silent server needs a short time-out; the others answer at once, and a short limit
        // there would only make the test depend on how busy the machine is.
        var normal = scene.Engine.Http.Timeout;
        if (fault == Fault.Silent) scene.Engine.Http.Timeout = TimeSpan.FromSeconds(0.5);
        Refresh(scene, failing);
        scene.Engine.Http.Timeout = normal;
        Refresh(scene, board);

        Assert.Equal(0, failing.CurrentVersion);
        Assert.False(failing.HasGlobal());
        // For these two the fault sits at the other address, so board has just refreshed from the
        // healthy server and the version check below does not apply.
        if (fault is Fault.Silent or Fault.Down) return;
        Assert.Equal(1, board.CurrentVersion);
        Assert.Equal(new[] { ("Ann", 900), ("Bob", 400) }, board.Global.Select(e => (e.name, e.score)));
    }

    [Fact]
    public void An_empty_answer_is_an_empty_list_and_a_new_version()
    {
        using var server = TextServer.Answering(200, GoodList);
        using var scene = new BoardScene();
        var board = HighscoreTests.Refreshed(scene, server.Url);
        server.Answer(200, "");
        Refresh(scene, board);
        // A 200 with no text still counts as an answer: the version goes from 1 to 2 and the two
        // entries go.
        Assert.Equal(2, board.CurrentVersion);
        Assert.False(board.HasGlobal());
    }

    [Fact]
    public void An_answer_with_some_bad_lines_keeps_the_good_ones()
    {
        // One line has no separator and Bob's score is not a number, so both are dropped; the
        // carriage return after 900 must not spoil Ann's line.
        using var server = TextServer.Answering(200, $"Ann{Sep}900\r\n<b>oops</b>\nBob{Sep}x\nCid{Sep}300\n");
        using var scene = new BoardScene();
        var board = HighscoreTests.Refreshed(scene, server.Url);
        Assert.Equal(new[] { ("Ann", 900), ("Cid", 300) }, board.Global.Select(e => (e.name, e.score)));
    }

    [Fact]
    public void A_silent_service_does_not_hold_the_board_past_the_time_out_and_the_local_list_is_kept()
    {
        using var silent = TextServer.Silent();
        using var scene = new BoardScene();
        scene.Engine.Http.Timeout = TimeSpan.FromSeconds(0.3);
        var board = new Highscore(scene.Engine, silent.Url);
        var task = scene.Carrier.StartTask(board.SubmitScore("Ann", 50));
        Assert.True(scene.FramesUntil(() => task.IsDone, wallSeconds: 10));
        Assert.Equal(0, board.CurrentVersion);
        Assert.Equal(new[] { ("Ann", 50) }, new Highscore(scene.Engine, "").Local.Select(e => (e.name, e.score)));
    }

    [Fact]
    public void Stopping_the_carrier_before_the_answer_loses_only_the_answer()
    {
        using var server = TextServer.Answering(200, GoodList);
        using var scene = new BoardScene();
        var board = new Highscore(scene.Engine, server.Url);
        var task = scene.Carrier.StartTask(board.SubmitScore("Cid", 10));
        // StartTask has already run the first steps, so Cid's score is stored before the carrier
        // is switched off.
        scene.Carrier.Entity.SetActive(false);
        // The answer arrives after the carrier has stopped: it must be dropped, not applied.
        Assert.True(scene.Engine.Http.WaitForIdle(TimeSpan.FromSeconds(10)));
        scene.Frames(5);
        Assert.True(task.IsDone);
        Assert.Equal(0, board.CurrentVersion);
        Assert.Equal(("Cid", 10), (board.Local[0].name, board.Local[0].score));
        Assert.Equal($"Cid{Sep}10\n", scene.Engine.Settings.GetString(Highscore.SettingsKey));
    }

    private static void Refresh(BoardScene scene, Highscore board)
    {
        var task = scene.Carrier.StartTask(board.Refresh());
        Assert.True(scene.FramesUntil(() => task.IsDone));
    }

    private static string ClosedPortUrl()
    {
        // Port 0 lets the system pick a free port. It is read before Stop, after which this
        // listener no longer accepts connections there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/qumo/score.php";
    }
}
