/*
 * Makes a live database refuse writes and checks what clients see: posts and the readiness address
 * answer 503, while liveness and reading the list go on as before. Each refusal test stores one
 * score, records that the service was ready, installs failing triggers, calls AssertRefusingAsync,
 * drops the triggers and calls AssertRecoversAsync. The same server runs throughout, so recovery
 * has to happen without a restart. A separate test cuts the Postgres connections and expects the
 * next post to succeed.
 */
using System.Net;
using Npgsql;
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests;

/// <summary>
/// A storage that refuses every write (as a full disk, an immutable file or a database that is down
/// would) is made here with triggers that fail each insert and update: real databases, real failures.
/// </summary>
public sealed class ReadinessTests
{
    [Fact]
    public async Task Sqlite_refusing_writes_gives_503_with_retry_after_and_readiness_follows_while_liveness_stays()
    {
        await using var backend = new SqliteBackend();
        var options = backend.Options();
        // Readiness changes with a probe and not with the failed post itself, so a short interval
        // keeps the polling in the helpers short.
        options.ReadinessProbeSeconds = 0.2;
        await using var running = await RunningServer.StartAsync(options);
        await running.Client.PostAsync("Ann", 500);
        var readyBefore = await running.Client.GetAsync("/readyz");

        // A trigger in SQLite covers one kind of statement, so inserts and updates on settings
        // need one each. With either missing, a probe that writes that way would still succeed and
        // readiness would stay at 200. RAISE(ABORT) fails the statement and undoes its changes.
        SqliteFile.Execute(backend.DatabasePath, """
            CREATE TRIGGER no_insert BEFORE INSERT ON submissions BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;
            CREATE TRIGGER no_probe BEFORE UPDATE ON settings BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;
            CREATE TRIGGER no_first_probe BEFORE INSERT ON settings BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;
            """);
        await AssertRefusingAsync(running);

        SqliteFile.Execute(backend.DatabasePath, "DROP TRIGGER no_insert; DROP TRIGGER no_probe; DROP TRIGGER no_first_probe;");
        await AssertRecoversAsync(running, readyBefore);
    }

    [PostgresFact]
    public async Task Postgres_refusing_writes_gives_503_with_retry_after_and_readiness_follows_while_liveness_stays()
    {
        await using var backend = await PostgresBackend.CreateAsync();
        var options = backend.Options();
        options.ReadinessProbeSeconds = 0.2;
        await using var running = await RunningServer.StartAsync(options);
        await running.Client.PostAsync("Ann", 500);
        var readyBefore = await running.Client.GetAsync("/readyz");

        // Postgres lets one trigger cover insert and update, and both tables share the function
        // that raises the error.
        await backend.ExecuteAsync("""
            CREATE FUNCTION refuse() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'could not extend file: No space left on device'; END $$;
            CREATE TRIGGER no_insert BEFORE INSERT ON submissions FOR EACH ROW EXECUTE FUNCTION refuse();
            CREATE TRIGGER no_probe BEFORE INSERT OR UPDATE ON settings FOR EACH ROW EXECUTE FUNCTION refuse();
            """);
        await AssertRefusingAsync(running);

        await backend.ExecuteAsync("DROP TRIGGER no_insert ON submissions; DROP TRIGGER no_probe ON settings;");
        await AssertRecoversAsync(running, readyBefore);
    }

    /// <summary>
    /// Connections the server had opened are dead after the cut, yet the client sends Bob's post
    /// just once. The server therefore has to cope with the broken connection by itself.
    /// </summary>
    [PostgresFact]
    public async Task After_postgres_drops_the_connections_the_next_post_is_stored()
    {
        await using var backend = await PostgresBackend.CreateAsync();
        await using var running = await RunningServer.StartAsync(backend.Options());
        await running.Client.PostAsync("Ann", 500);

        int dropped = await backend.TerminateConnectionsAsync();
        var next = await running.Client.PostAsync("Bob", 700);

        // Proves that there were connections to cut; with 0 the test would pass without having
        // tried anything.
        Assert.True(dropped > 0);
        Assert.Equal(HttpStatusCode.OK, next.Status);
        Assert.Equal("Bob__%%__700\nAnn__%%__500\n", next.Body);
    }

    /// <summary>
    /// Expects Ann with 500 as the one stored score and the triggers in place. The final list shows
    /// both that Bob's refused post left no trace and that reading works while writing fails.
    /// </summary>
    private static async Task AssertRefusingAsync(RunningServer running)
    {
        var refused = await running.Client.PostAsync("Bob", 700);
        // Polled, because the service may still report ready until its next probe has failed.
        var notReady = await Eventually.ReachAsync(() => running.Client.GetAsync("/readyz"), r => r.Status == HttpStatusCode.ServiceUnavailable);
        var alive = await running.Client.GetAsync("/healthz");
        var list = await running.Client.GetAsync();

        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.Status);
        Assert.True(int.TryParse(refused.RetryAfter, out int seconds) && seconds > 0, $"Retry-After: {refused.RetryAfter}");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, notReady.Status);
        Assert.NotNull(notReady.RetryAfter);
        Assert.Contains("not ready", notReady.Body);
        Assert.Single(notReady.Body.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(HttpStatusCode.OK, alive.Status);
        Assert.Equal("Ann__%%__500\n", list.Body);
    }

    /// <summary>
    /// Call after the triggers are gone. It waits for readiness first, then repeats the post that
    /// was refused and expects it to be stored beside Ann's. The earlier readiness answer is
    /// checked here too, so that a service that was never ready cannot count as recovered.
    /// </summary>
    private static async Task AssertRecoversAsync(RunningServer running, ScoreResponse readyBefore)
    {
        var ready = await Eventually.ReachAsync(() => running.Client.GetAsync("/readyz"), r => r.Status == HttpStatusCode.OK);
        var stored = await running.Client.PostAsync("Bob", 700);

        Assert.Equal(HttpStatusCode.OK, readyBefore.Status);
        Assert.Equal("ready\n", readyBefore.Body);
        Assert.Equal(HttpStatusCode.OK, ready.Status);
        Assert.Equal("Bob__%%__700\nAnn__%%__500\n", stored.Body);
    }
}
