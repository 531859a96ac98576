/*
 * Runs posted replays through a real service on a Postgres database, partly by handing over to the
 * engine-neutral checks in RunChecks and partly with separate worker processes that share one
 * queue. Both worker tests set the server's own worker count to 0, so that the runs are settled by
 * the processes they start. They post runs over HTTP, wait until each has settled, and then read
 * the runs table through QueueRows to see who held or finished a row and after how many attempts.
 */
using Npgsql;
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests;

public sealed class PostgresRunTests
{
    [PostgresFact]
    public async Task A_replay_from_a_real_headless_run_verifies_and_reaches_the_boards()
    {
        await using var backend = await PostgresBackend.CreateAsync();
        await RunChecks.RealRunVerifiesAndReachesTheBoards(backend);
    }

    [PostgresTheory]
    [MemberData(nameof(RunChecks.Alterations), MemberType = typeof(RunChecks))]
    public async Task An_altered_replay_is_refused_with_its_reason(string alteration, string reasonStart)
    {
        await using var backend = await PostgresBackend.CreateAsync();
        await RunChecks.AlteredReplayIsRefused(backend, alteration, reasonStart);
    }

    [PostgresFact]
    public async Task In_verified_mode_a_bare_score_post_never_reaches_the_list()
    {
        await using var backend = await PostgresBackend.CreateAsync();
        await RunChecks.BareScorePostNeverReachesAVerifiedList(backend);
    }

    /// <summary>
    /// Both workers are up before the first post; started later, one of them could find the queue
    /// already drained by the other. The check rests on two facts in the table: one attempt per
    /// row, and each worker's name among the finishers.
    /// </summary>
    [PostgresFact]
    public async Task Two_verifier_processes_share_the_queue_and_verify_each_run_once()
    {
        await using var backend = await PostgresBackend.CreateAsync();
        var options = backend.Options();
        options.Runs.Workers = 0;
        await using var server = await RunningServer.StartAsync(options);
        using var runs = new RunClient(server.Server.BaseAddress);
        using var first = await WorkerProcess.StartAsync(WorkerSettings(backend));
        using var second = await WorkerProcess.StartAsync(WorkerSettings(backend));

        var ids = new List<string>();
        for (int i = 0; i < 10; i++)
            ids.Add(await runs.PostAcceptedAsync(RecordedRuns.Normal($"Pilot{i}", flight: i).Write()));
        foreach (string id in ids)
            Assert.Equal("verified", (await runs.SettledAsync(id)).Status);

        var done = await QueueRows(backend);
        Assert.Equal(ids.Count, done.Count);
        // A run claimed a second time, by either process, would show 2 here even though its status
        // is still verified.
        Assert.All(done, row => Assert.Equal(1, row.Attempts));
        Assert.Contains(done, row => row.FinishedBy.Contains(first.NameFragment, StringComparison.Ordinal));
        Assert.Contains(done, row => row.FinishedBy.Contains(second.NameFragment, StringComparison.Ordinal));
    }

    [PostgresFact]
    public async Task A_run_held_by_a_killed_worker_is_finished_by_another()
    {
        await using var backend = await PostgresBackend.CreateAsync();
        var options = backend.Options();
        options.Runs.Workers = 0;
        await using var server = await RunningServer.StartAsync(options);
        using var runs = new RunClient(server.Server.BaseAddress);
        var ids = new List<string>();
        // Posted before any worker runs, so work is already waiting when the doomed one starts.
        for (int i = 0; i < 3; i++)
            ids.Add(await runs.PostAcceptedAsync(RecordedRuns.Normal($"Pilot{i}", flight: i).Write()));

        string doomed;
        using (var worker = await WorkerProcess.StartAsync(WorkerSettings(backend)))
        {
            doomed = worker.NameFragment;
            // A pending row that carries the worker's name is claimed but not finished, which is
            // the moment to kill it. Killing earlier would leave nothing to rescue.
            var held = await Eventually.ReachAsync(() => QueueRows(backend),
                rows => rows.Exists(row => row.State == "pending" && row.Worker.Contains(doomed, StringComparison.Ordinal)), seconds: 60);
            worker.KillHard();
        }
        // Read again after the kill, because the worker may have finished the row seen by the poll
        // and claimed another in between. Rows read now can no longer change until the rescuer
        // starts.
        var orphans = (await QueueRows(backend)).FindAll(row => row.State == "pending" && row.Worker.Contains(doomed, StringComparison.Ordinal));
        Assert.NotEmpty(orphans);

        using var rescuer = await WorkerProcess.StartAsync(WorkerSettings(backend));
        foreach (string id in ids)
            Assert.Equal("verified", (await runs.SettledAsync(id)).Status);

        var after = await QueueRows(backend);
        foreach (var orphan in orphans)
        {
            var row = after.Find(r => r.Id == orphan.Id)!;
            Assert.Contains(rescuer.NameFragment, row.FinishedBy, StringComparison.Ordinal);
            // One attempt by the killed worker plus one by the rescuer.
            Assert.Equal(2, row.Attempts);
        }
    }

    /// <summary>
    /// The short lease keeps the wait for a killed worker's run brief, and the short poll interval
    /// keeps the tests fast.
    /// </summary>
    private static string[] WorkerSettings(PostgresBackend backend) =>
        ["--Storage", "Postgres", "--PostgresConnection", backend.Connection, "--Runs:PollSeconds", "0.05", "--Runs:LeaseSeconds", "1.5"];

    private sealed record QueueRow(string Id, string State, string Worker, string FinishedBy, int Attempts);

    private static async Task<List<QueueRow>> QueueRows(PostgresBackend backend)
    {
        await using var connection = new NpgsqlConnection(backend.Connection);
        await connection.OpenAsync();
        // GetString throws on NULL, so a row without a worker or finisher is read as empty text,
        // which contains no worker's name.
        await using var command = new NpgsqlCommand("SELECT id, state, coalesce(worker, ''), coalesce(finished_by, ''), attempts FROM runs ORDER BY seq", connection);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<QueueRow>();
        while (await reader.ReadAsync())
            rows.Add(new QueueRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt32(4)));
        return rows;
    }
}
