/*
 * Runs two service instances over one PostgreSQL database and checks that a write, removal or ban
 * made through one place reaches both. Nothing connects the instances except the database, so the
 * tests poll one with Eventually until it shows what was done at the other. Two tests go further
 * into PostgreSQL itself: one compares its deadlock counter before and after a flood of posts, the
 * other uses an advisory lock to stop a write at its commit and cut its connection. The private
 * helpers at the end run the queries those two need.
 */
using Voidbore.ScoreService.Moderation;
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests;

public sealed class PostgresInstancesTests : IAsyncLifetime
{
    /// <summary>
    /// Empty until InitializeAsync has finished, which is why DisposeAsync checks for null.
    /// </summary>
    private PostgresBackend backend = null!;

    public async Task InitializeAsync() => backend = await PostgresBackend.CreateAsync();

    public async Task DisposeAsync()
    {
        if (backend is not null)
            await backend.DisposeAsync();
    }

    [PostgresFact]
    public async Task Two_instances_over_one_database_agree_after_a_write_to_either()
    {
        await using var first = await RunningServer.StartAsync(backend.Options());
        await using var second = await RunningServer.StartAsync(backend.Options());

        var written = await first.Client.PostAsync("Ann", 500);
        var seen = await Eventually.ReachAsync(() => second.Client.GetAsync(), r => r.Body == written.Body);
        // The second instance already holds Ann here, so its answer has both names, and the first
        // must reach the same list.
        var writtenBack = await second.Client.PostAsync("Bob", 700);
        var seenBack = await Eventually.ReachAsync(() => first.Client.GetAsync(), r => r.Body == writtenBack.Body);

        Assert.Equal("Ann__%%__500\n", seen.Body);
        Assert.Equal("Bob__%%__700\nAnn__%%__500\n", seenBack.Body);
        Assert.Equal(seenBack.Body, (await second.Client.GetAsync()).Body);
    }

    [PostgresFact]
    public async Task Concurrent_posts_to_both_instances_end_in_one_list()
    {
        await using var first = await RunningServer.StartAsync(backend.Options());
        await using var second = await RunningServer.StartAsync(backend.Options());

        // The names p0 to p9 get four scores each; p1, for instance, gets 1, 11, 21 and 31. Only
        // the best counts, so the final list runs from 40 down to 31.
        var best = Enumerable.Range(31, 10).Reverse().ToList();
        await Task.WhenAll(Enumerable.Range(1, 40).Select(i =>
            (i % 2 == 0 ? first : second).Client.PostAsync($"p{i % 10}", i)));
        // The other instance's last commits reach the first a moment after their posts were answered,
        // and the lists in between also have ten lines led by 40: wait for the final one.
        var a = await Eventually.ReachAsync(() => first.Client.GetAsync(), r => r.Lines.Select(l => l.Score).SequenceEqual(best));
        var b = await Eventually.ReachAsync(() => second.Client.GetAsync(), r => r.Body == a.Body);

        Assert.Equal(best, a.Lines.Select(l => l.Score));
        Assert.Equal(a.Body, b.Body);
    }

    [PostgresFact]
    public async Task Two_instances_posting_the_same_names_at_once_never_deadlock()
    {
        await using var first = await RunningServer.StartAsync(backend.Options());
        await using var second = await RunningServer.StartAsync(backend.Options());
        // Even posts go to the first instance as n0, n1, n2 and so on, odd ones to the second as
        // n11, n10, n9, and both start over after twelve. Transactions that lock the same rows in
        // opposite orders are what makes a deadlock possible.
        long deadlocksBefore = await DeadlocksAsync();

        // Names in opposite orders on the two instances: the order that deadlocked when a batch was written as it arrived.
        var answers = await Task.WhenAll(Enumerable.Range(0, 600).Select(i =>
            (i % 2 == 0 ? first : second).Client.PostAsync($"n{(i % 2 == 0 ? i / 2 % 12 : 11 - i / 2 % 12)}", i)));
        await Task.Delay(1500); // statistics reach pg_stat_database within a second
        long deadlocksAfter = await DeadlocksAsync();
        // The last 24 posts, 576 to 599, touch each name twice, and the bests they leave run from
        // 588 for n6 (588 against 587) to 599 for n0. The wait asks for all twelve names and a top
        // score within that range.
        var a = await Eventually.ReachAsync(() => first.Client.GetAsync(), r => r.Lines.Count == 12 && r.Lines[0].Score >= 588);
        var b = await Eventually.ReachAsync(() => second.Client.GetAsync(), r => r.Body == a.Body);

        Assert.All(answers, answer => Assert.Equal(System.Net.HttpStatusCode.OK, answer.Status));
        Assert.Equal(deadlocksBefore, deadlocksAfter);
        Assert.Equal(a.Body, b.Body);
    }

    [PostgresFact]
    public async Task A_write_retried_after_its_connection_dropped_at_commit_still_tells_the_other_instance()
    {
        await using var first = await RunningServer.StartAsync(backend.Options());
        await using var second = await RunningServer.StartAsync(backend.Options());
        // Every test's instances share the one database's channel, so only a notification sent from
        // this test's own connections proves that the retried write announced itself.
        await using var hearing = await ChannelListener.StartAsync(backend.Schema);
        // Advisory locks are shared by everyone in the database, so a random key keeps this gate
        // from clashing with another test's.
        long gate = Random.Shared.NextInt64(1, long.MaxValue);
        // A write stops at its commit, after its batch and its notification were sent and before
        // anything is committed, until the gate opens: the moment a failover would cut it.
        await backend.ExecuteAsync($$"""
            CREATE FUNCTION wait_at_commit() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN PERFORM pg_advisory_xact_lock({{gate}}); RETURN NULL; END $$;
            CREATE CONSTRAINT TRIGGER wait_at_commit AFTER INSERT ON submissions DEFERRABLE INITIALLY DEFERRED FOR EACH ROW EXECUTE FUNCTION wait_at_commit();
            """);
        // The gate belongs to the session that took it, and only that session can release it, so
        // one connection is kept open for both steps.
        await using var control = new Npgsql.NpgsqlConnection(TestPostgres.ConnectionString);
        await control.OpenAsync();
        // The gate must be shut before the post is sent, or the write could commit without
        // stopping.
        await ScalarAsync(control, "SELECT pg_advisory_lock($1)", gate);

        // Not awaited yet: the answer cannot come before the gate opens, and the steps in between
        // need the write to be hanging.
        var post = first.Client.PostAsync("Ann", 500);
        var waiting = await Eventually.ReachAsync(() => WaitingAtGateAsync(control, gate), pids => pids.Count > 0);
        // The waiting connection is cut while the gate is still shut. Opening it first would let
        // the original write commit, and nothing would be retried.
        foreach (int pid in waiting)
            await ScalarAsync(control, "SELECT pg_terminate_backend($1)", pid);
        // With the gate open, the retry passes the same trigger without waiting and can commit.
        await ScalarAsync(control, "SELECT pg_advisory_unlock($1)", gate);
        var answered = await post;
        var seen = await Eventually.ReachAsync(() => second.Client.GetAsync(), r => r.Body == answered.Body);
        bool announced = await Eventually.ReachAsync(hearing.HeardFromOwnConnectionAsync, heard => heard);

        // One backend was waiting, so one connection was cut and the write was stopped in a single
        // transaction.
        Assert.Single(waiting);
        Assert.Equal(System.Net.HttpStatusCode.OK, answered.Status);
        Assert.Equal("Ann__%%__500\n", answered.Body);
        Assert.True(announced, "the committed write sent no notification");
        Assert.Equal("Ann__%%__500\n", seen.Body);
    }

    [PostgresFact]
    public async Task A_removal_reaches_every_running_instance()
    {
        await using var first = await RunningServer.StartAsync(backend.Options());
        await using var second = await RunningServer.StartAsync(backend.Options());
        await first.Client.PostAsync("Ann", 500);
        await first.Client.PostAsync("Troll", 900);
        // The second instance must be showing Troll before the removal. Otherwise its later list
        // could lack the name simply because it had never heard of it.
        await Eventually.ReachAsync(() => second.Client.GetAsync(), r => r.Body.Contains("Troll"));

        // The command belongs to neither instance, so both have to learn of the removal through
        // the database.
        int code = await ModerationCli.RunAsync(["remove", "Troll"], backend.Options(), new StringWriter(), new StringWriter());
        var a = await Eventually.ReachAsync(() => first.Client.GetAsync(), r => !r.Body.Contains("Troll"));
        var b = await Eventually.ReachAsync(() => second.Client.GetAsync(), r => !r.Body.Contains("Troll"));

        Assert.Equal(0, code);
        Assert.Equal("Ann__%%__500\n", a.Body);
        Assert.Equal("Ann__%%__500\n", b.Body);
    }

    [PostgresFact]
    public async Task A_ban_and_a_removal_by_source_reach_every_running_instance()
    {
        var options = backend.Options();
        options.KnownProxies = "127.0.0.1";
        await using var first = await RunningServer.StartAsync(options);
        await using var second = await RunningServer.StartAsync(options);
        await first.Client.PostWithHeadersAsync("Ann", 500, ("X-Forwarded-For", "198.51.100.1"));
        await first.Client.PostWithHeadersAsync("Troll", 900, ("X-Forwarded-For", "203.0.113.66"));
        // Spam shares Troll's address but is posted through the other instance. The ban takes away
        // Troll alone, which leaves this entry for the removal by source.
        await second.Client.PostWithHeadersAsync("Spam", 800, ("X-Forwarded-For", "203.0.113.66"));

        var ban = new StringWriter();
        int banned = await ModerationCli.RunAsync(["ban", "Troll"], backend.Options(), ban, new StringWriter());
        // The ban was made outside the second instance, so its posts are repeated until it has
        // heard of it and refuses.
        var refused = await Eventually.ReachAsync(() => second.Client.PostAsync("Troll", 950), r => r.Status == System.Net.HttpStatusCode.Forbidden);
        var listing = new StringWriter();
        await ModerationCli.RunAsync(["list"], backend.Options(), listing, new StringWriter());
        // The fifth tab-separated column of the list is the hash of the source address, which
        // remove-by-source takes as its argument.
        string spammer = listing.ToString().Split('\n').First(line => line.Contains("\tSpam\t")).Split('\t')[4];
        int bySource = await ModerationCli.RunAsync(["remove-by-source", spammer], backend.Options(), new StringWriter(), new StringWriter());
        var bans = new StringWriter();
        await ModerationCli.RunAsync(["bans"], backend.Options(), bans, new StringWriter());
        var a = await Eventually.ReachAsync(() => first.Client.GetAsync(), r => r.Body == "Ann__%%__500\n");
        var b = await Eventually.ReachAsync(() => second.Client.GetAsync(), r => r.Body == "Ann__%%__500\n");

        Assert.Equal(0, banned);
        Assert.Contains("removed its entry (score 900)", ban.ToString());
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, refused.Status);
        Assert.Equal(0, bySource);
        Assert.Contains("Troll\t", bans.ToString());
        Assert.Equal("Ann__%%__500\n", a.Body);
        Assert.Equal("Ann__%%__500\n", b.Body);
    }

    /// <summary>
    /// Runs a statement with one positional parameter, $1. Npgsql derives its type from the value,
    /// so the gate must be passed as a long and a process id as an int to match the PostgreSQL
    /// functions called.
    /// </summary>
    private static async Task<object?> ScalarAsync(Npgsql.NpgsqlConnection connection, string sql, object value)
    {
        await using var command = new Npgsql.NpgsqlCommand(sql, connection);
        command.Parameters.Add(new Npgsql.NpgsqlParameter { Value = value });
        return await command.ExecuteScalarAsync();
    }

    /// <summary>
    /// Returns the process ids of the backends blocked on the gate. The control connection holds
    /// the lock and so is granted, which keeps it out of the result.
    /// </summary>
    private static async Task<List<int>> WaitingAtGateAsync(Npgsql.NpgsqlConnection connection, long gate)
    {
        // PostgreSQL shows a 64-bit advisory key in two halves, the high 32 bits in classid and
        // the low ones in objid. Key 4294967298, for example, appears as 1 and 2, and (1 << 32) |
        // 2 gives it back.
        await using var command = new Npgsql.NpgsqlCommand(
            "SELECT pid FROM pg_locks WHERE locktype = 'advisory' AND NOT granted AND ((classid::bigint << 32) | objid::bigint) = $1", connection);
        command.Parameters.Add(new Npgsql.NpgsqlParameter { Value = gate });
        var pids = new List<int>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            pids.Add(reader.GetInt32(0));
        return pids;
    }

    /// <summary>
    /// Reads the database's running total of deadlocks. The total covers everything since its
    /// statistics were last reset, so only the difference between two readings says anything about
    /// a test.
    /// </summary>
    private static async Task<long> DeadlocksAsync()
    {
        await using var connection = new Npgsql.NpgsqlConnection(TestPostgres.ConnectionString);
        await connection.OpenAsync();
        // Clearing the snapshot makes the second statement read current statistics and not ones
        // cached earlier in the session.
        await using var command = new Npgsql.NpgsqlCommand("SELECT pg_stat_clear_snapshot(); SELECT deadlocks FROM pg_stat_database WHERE datname = current_database()", connection);
        await using var reader = await command.ExecuteReaderAsync();
        // The first result belongs to the clearing call; the count is in the second.
        await reader.NextResultAsync();
        await reader.ReadAsync();
        return reader.GetInt64(0);
    }
}
