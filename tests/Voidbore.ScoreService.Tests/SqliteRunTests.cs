/*
 * Drives the run endpoints of a real server over SQLite: a replay is posted, its id is polled
 * until the run settles, and then its status, the boards or the score list are checked. Tests that
 * need special limits change the options before RunningServer.StartAsync, since the server is
 * built from them. Every test makes its own backend, so a board or list starts empty and exact
 * text can be compared. The await using order matters too: locals are disposed in reverse, so the
 * server stops before its storage goes away.
 */
using System.Net;
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests;

public sealed class SqliteRunTests
{
    [Fact]
    public async Task A_replay_from_a_real_headless_run_verifies_and_reaches_the_boards()
    {
        await using var backend = new SqliteBackend();
        await RunChecks.RealRunVerifiesAndReachesTheBoards(backend);
    }

    /// <summary>
    /// Each row of RunChecks.Alterations supplies the kind of change and the start of the reason
    /// expected for it, so a new alteration is added there.
    /// </summary>
    [Theory]
    [MemberData(nameof(RunChecks.Alterations), MemberType = typeof(RunChecks))]
    public async Task An_altered_replay_is_refused_with_its_reason(string alteration, string reasonStart)
    {
        await using var backend = new SqliteBackend();
        await RunChecks.AlteredReplayIsRefused(backend, alteration, reasonStart);
    }

    [Fact]
    public async Task In_verified_mode_a_bare_score_post_never_reaches_the_list()
    {
        await using var backend = new SqliteBackend();
        await RunChecks.BareScorePostNeverReachesAVerifiedList(backend);
    }

    [Fact]
    public async Task In_verified_mode_a_claim_that_follows_its_verified_run_goes_on_the_list_at_once()
    {
        await using var backend = new SqliteBackend();
        var options = backend.Options();
        // Must be set before the server starts; in this mode the list takes a score only when a
        // verified run backs it.
        options.Runs.SeedList = Runs.SeedListMode.Verified;
        await using var server = await RunningServer.StartAsync(options);
        using var runs = new RunClient(server.Server.BaseAddress);
        var replay = RecordedRuns.Normal("Ann");
        string id = await runs.PostAcceptedAsync(replay.Write());
        Assert.Equal("verified", (await runs.SettledAsync(id)).Status);
        // A verified run alone does not put the player on the list; the score post below does
        // that.
        Assert.Equal("", (await server.Client.GetAsync()).Body);

        // The claim repeats the exact score of the replay, and the answer must already hold the
        // entry, with no polling in between.
        var claim = await server.Client.PostAsync("Ann", replay.Result.Score);
        Assert.Equal($"Ann__%%__{replay.Result.Score}\n", claim.Body);

        // A claim that no run backs (a higher score than Ann flew) stays off the list.
        var again = await server.Client.PostAsync("Ann", replay.Result.Score + 100);
        Assert.Equal($"Ann__%%__{replay.Result.Score}\n", again.Body);
    }

    [Fact]
    public async Task A_run_longer_than_the_limit_is_refused_as_too_long_without_being_flown()
    {
        await using var backend = new SqliteBackend();
        var options = backend.Options();
        // 0.05 minutes is 3 seconds, a limit the recorded run has to exceed for this test to mean
        // anything.
        options.Runs.MaxRunMinutes = 0.05;
        await using var server = await RunningServer.StartAsync(options);
        using var runs = new RunClient(server.Server.BaseAddress);

        // The post itself is still accepted and gets an id; the refusal shows up only in the
        // settled status.
        string id = await runs.PostAcceptedAsync(RecordedRuns.Normal("Ann").Write());
        var status = await runs.SettledAsync(id);

        Assert.Equal("refused", status.Status);
        Assert.StartsWith("too long: ", status.Reason);
    }

    [Fact]
    public async Task A_verified_run_posted_again_under_another_name_is_refused_as_a_copy()
    {
        await using var backend = new SqliteBackend();
        await using var server = await RunningServer.StartAsync(backend.Options());
        using var runs = new RunClient(server.Server.BaseAddress);
        // The first run has to settle as verified before the second is posted, so that there is a
        // verified run to be a copy of.
        string original = await runs.PostAcceptedAsync(RecordedRuns.Normal("Ann").Write());
        Assert.Equal("verified", (await runs.SettledAsync(original)).Status);

        string copy = await runs.PostAcceptedAsync(RecordedRuns.Normal("Thief").Write());
        var status = await runs.SettledAsync(copy);

        Assert.Equal("refused", status.Status);
        // The reason has to carry the id of the first run, so the refusal is tied to that very run
        // and not just to any duplicate.
        Assert.StartsWith("altered input: a copy of run " + original, status.Reason);
        Assert.DoesNotContain("Thief", await runs.GetTextAsync(Runs.RunService.VerifiedBoardPath));
    }

    /// <summary>
    /// The first case has an acceptable content type but the wrong content, giving 400. The second
    /// starts with the replay marker but is sent as a form, giving 415, so the content type is
    /// enough to refuse it.
    /// </summary>
    [Theory]
    [InlineData("not a replay at all", "application/octet-stream", HttpStatusCode.BadRequest)]
    [InlineData("VBRP but sent as a form", "application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType)]
    public async Task A_body_that_is_no_replay_is_answered_with_a_clear_4xx_and_stored_nowhere(string body, string contentType, HttpStatusCode expected)
    {
        await using var backend = new SqliteBackend();
        await using var server = await RunningServer.StartAsync(backend.Options());
        using var runs = new RunClient(server.Server.BaseAddress);

        var (status, text, id) = await runs.PostAsync(System.Text.Encoding.UTF8.GetBytes(body), contentType);

        Assert.Equal(expected, status);
        // No id means the client has nothing to poll: the body never became a run.
        Assert.Null(id);
        Assert.False(string.IsNullOrWhiteSpace(text));
        Assert.Equal("", await runs.GetTextAsync(Runs.RunService.VerifiedBoardPath));
    }

    [Fact]
    public async Task A_replay_over_the_size_limit_is_refused_before_it_is_read()
    {
        await using var backend = new SqliteBackend();
        var options = backend.Options();
        options.Runs.MaxReplayBytes = 2048;
        await using var server = await RunningServer.StartAsync(options);
        using var runs = new RunClient(server.Server.BaseAddress);
        // 4096 bytes is twice the limit of 2048 set above. The array starts with the replay
        // marker, so the answer must be 413 for its size and not 400 for a body that is plainly no
        // replay.
        byte[] big = new byte[4096];
        "VBRP"u8.CopyTo(big);

        var (status, _, id) = await runs.PostAsync(big);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Null(id);
    }

    /// <summary>
    /// The backend is new and no run is posted, so even a well-formed id of 32 hex digits matches
    /// nothing, both for the run and for its replay.
    /// </summary>
    [Theory]
    [InlineData("/runs/0123456789abcdef0123456789abcdef")]
    [InlineData("/runs/../../etc/passwd")]
    [InlineData("/runs/0123456789abcdef0123456789abcdef/replay")]
    public async Task An_unknown_run_is_not_found(string path)
    {
        await using var backend = new SqliteBackend();
        await using var server = await RunningServer.StartAsync(backend.Options());
        using var runs = new RunClient(server.Server.BaseAddress);

        var (status, _, _) = await runs.GetBytesAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, status);
    }

    [Fact]
    public async Task A_verified_daily_run_is_on_todays_daily_board_and_a_normal_run_is_not()
    {
        // Today's daily board: a run of this test across midnight (UTC) is run again within the new day.
        await RecordedRuns.WithinOneUtcDay(async () =>
        {
            // Backend and server are created inside the callback, so a repeat after midnight
            // starts with empty boards and a daily replay made for the new day.
            await using var backend = new SqliteBackend();
            await using var server = await RunningServer.StartAsync(backend.Options());
            using var runs = new RunClient(server.Server.BaseAddress);
            var daily = RecordedRuns.TodaysDaily("Dee");

            string dailyId = await runs.PostAcceptedAsync(daily.Write());
            string normalId = await runs.PostAcceptedAsync(RecordedRuns.Normal("Norm").Write());
            // Both runs must settle before the boards are read; otherwise a missing Norm could
            // simply mean that his run was still waiting.
            Assert.Equal("verified", (await runs.SettledAsync(dailyId)).Status);
            Assert.Equal("verified", (await runs.SettledAsync(normalId)).Status);

            // Exact equality also proves that Norm is absent. The all-time board is checked with
            // Contains, because the order of its two lines depends on the scores.
            Assert.Equal($"Dee__%%__{daily.Result.Score}\n", await runs.GetTextAsync(Runs.RunService.DailyBoardPath));
            string allTime = await runs.GetTextAsync(Runs.RunService.VerifiedBoardPath);
            Assert.Contains("Dee__%%__", allTime);
            Assert.Contains("Norm__%%__", allTime);
        });
    }
}
