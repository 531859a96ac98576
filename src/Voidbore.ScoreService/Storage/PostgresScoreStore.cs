/*
 * Keeps scores, bans, settings and the submission audit in PostgreSQL, using one long-lived writer
 * connection for the work and a second connection that only listens for notifications. OpenAsync
 * must come first: it creates the data source, the schema and the salt, and for a running service
 * starts the listener. Nearly all later calls go through RunAsync, which supplies the writer
 * connection, retries certain failures and turns the rest into ScoreStoreException. The writer
 * field has no lock, so calls must not overlap. Changes are announced inside the transaction that
 * makes them, and a change heard from elsewhere sets a flag and raises an event.
 */
using Npgsql;
using NpgsqlTypes;
using Voidbore.ScoreService.Board;

namespace Voidbore.ScoreService.Storage;

/// <summary>
/// Several service instances may share one database. Each announces a change of the top list on
/// one NOTIFY channel; the others reload their cached list when they hear it.
/// </summary>
internal sealed class PostgresScoreStore : IScoreStore
{
    public const string Channel = "voidbore_scores";

    /// <summary>
    /// Raise this together with a change to SchemaSql: a service with a lower number then refuses
    /// the database instead of writing to it.
    /// </summary>
    private const int SchemaVersion = 2;
    /// <summary>
    /// Shares the settings table with the salt, so it must differ from SaltSource.SettingKey.
    /// </summary>
    private const string ProbeKey = "readiness_probe";

    // Serializes schema creation when several instances start at once.
    private const long SchemaLockKey = 0x566F6964626F7265;

    /// <summary>
    /// Run in this order at every open, so each statement must tolerate being repeated. IF NOT
    /// EXISTS leaves an existing table as it is: editing a column here does not alter databases
    /// that already have the table. The "C" collation compares names by their bytes, independent of
    /// the server's locale, and scores_rank matches the order in which the list is read.
    /// </summary>
    private static readonly string[] SchemaSql =
    [
        "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)",
        "CREATE TABLE IF NOT EXISTS settings (key text PRIMARY KEY, value text NOT NULL)",
        """
        CREATE TABLE IF NOT EXISTS scores (
            name text COLLATE "C" PRIMARY KEY,
            score integer NOT NULL,
            seq bigint NOT NULL,
            achieved_at timestamptz NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS scores_rank ON scores (score DESC, seq ASC)",
        """
        CREATE TABLE IF NOT EXISTS submissions (
            id bigserial PRIMARY KEY,
            submitted_at timestamptz NOT NULL,
            name text NOT NULL,
            score integer NOT NULL,
            address_hash text NOT NULL)
        """,
        "CREATE TABLE IF NOT EXISTS bans (name text COLLATE \"C\" PRIMARY KEY, banned_at timestamptz NOT NULL)",
    ];

    /// <summary>
    /// A score's seq is the id of the audit row that set it. The left join keeps scores whose audit
    /// row has been pruned, with a null address_hash. Callers append their own WHERE, ORDER BY or
    /// locking clause.
    /// </summary>
    private const string ListSql = """
        SELECT s.name, s.score, s.seq, s.achieved_at, a.address_hash
        FROM scores s LEFT JOIN submissions a ON a.id = s.seq
        """;

    /// <summary>
    /// Audits the submission and raises the name's best score in one statement. With a best of 500,
    /// a post of 400 or 500 adds an audit row but returns nothing, while 600 with audit id 13
    /// updates the entry and returns 13. For a banned name the select yields no row, yet the audit
    /// insert still runs, since PostgreSQL completes a data-changing WITH part regardless. Ties
    /// rank by the lower seq.
    /// </summary>
    private const string WriteSql = """
        WITH s AS (
            INSERT INTO submissions (submitted_at, name, score, address_hash) VALUES ($1, $2, $3, $4)
            RETURNING id, submitted_at)
        INSERT INTO scores AS t (name, score, seq, achieved_at)
        SELECT $2, $3, s.id, s.submitted_at FROM s WHERE NOT EXISTS (SELECT 1 FROM bans b WHERE b.name = $2)
        ON CONFLICT (name) DO UPDATE SET score = excluded.score, seq = excluded.seq, achieved_at = excluded.achieved_at
        WHERE excluded.score > t.score
        RETURNING t.seq
        """;

    private readonly string connectionString;
    private readonly string? configuredSalt;
    private readonly Action<string>? log;
    /// <summary>
    /// Sent as the payload of this instance's notifications, so that its listener can ignore them.
    /// </summary>
    private readonly string instanceId = Guid.NewGuid().ToString("N");
    private readonly CancellationTokenSource stopping = new();
    private NpgsqlDataSource? dataSource;
    /// <summary>
    /// The connection RunAsync hands out; null after it was dropped, until WriterAsync opens
    /// another.
    /// </summary>
    private NpgsqlConnection? writer;
    /// <summary>
    /// Starts as a completed task so that DisposeAsync can await it even when no listener was
    /// started.
    /// </summary>
    private Task listener = Task.CompletedTask;
    /// <summary>
    /// 1 when the cached list may be stale. Set by Announce on whichever thread it runs, cleared by
    /// ChangedElsewhereAsync.
    /// </summary>
    private int changedElsewhere;
    private string addressSalt = "";

    public PostgresScoreStore(string connectionString, string? configuredSalt, Action<string>? log)
    {
        this.connectionString = connectionString;
        // An empty setting counts as none; otherwise it would win over the stored salt in
        // OpenAsync.
        this.configuredSalt = string.IsNullOrEmpty(configuredSalt) ? null : configuredSalt;
        this.log = log;
    }

    public event Action? ChangedElsewhere;

    public string AddressSalt => addressSalt;

    /// <summary>
    /// Schema, version and salt are settled in one transaction, so a failure part way leaves the
    /// database as it was.
    /// </summary>
    public async Task OpenAsync(bool create, CancellationToken ct)
    {
        try
        {
            dataSource = NpgsqlDataSource.Create(connectionString);
            writer = await dataSource.OpenConnectionAsync(ct);
            await using (var tx = await writer.BeginTransactionAsync(ct))
            {
                // Held until the transaction ends, so a second instance starting now waits here
                // and then finds the schema complete.
                await ExecuteAsync("SELECT pg_advisory_xact_lock($1)", tx, ct, SchemaLockKey);
                // Must precede the CREATE statements, which would otherwise add score tables to a
                // database that has none.
                if (!create && await ScalarAsync("SELECT to_regclass('scores') IS NULL", tx, ct) is true)
                    throw new ScoreStoreException("The database holds no score tables.");
                foreach (string statement in SchemaSql)
                    await ExecuteAsync(statement, tx, ct);
                await CheckSchemaVersionAsync(tx, ct);
                // A configured salt is used without being stored; otherwise instances on the same
                // database share the stored one.
                addressSalt = configuredSalt ?? await StoredSaltAsync(tx, ct);
                await tx.CommitAsync(ct);
            }

            if (create)
            {
                // Waits until LISTEN is active before returning. The caller loads its list after
                // this, so a change committed in between is still heard. Continuations run
                // asynchronously so that they do not take over the listener's loop.
                var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                listener = ListenAsync(listening, stopping.Token);
                await listening.Task.WaitAsync(ct);
            }
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or InvalidOperationException or TimeoutException)
        {
            throw new ScoreStoreException($"Cannot open the PostgreSQL score database: {e.Message}", e);
        }
    }

    public Task<List<ScoreEntry>> LoadTopAsync(int count, CancellationToken ct) => RunAsync(async connection =>
    {
        // There is no LIMIT because rows that may not be served are skipped while reading: for a
        // count of 100 with 3 such rows near the top, 103 rows are read.
        await using var command = new NpgsqlCommand("SELECT name, score, seq FROM scores ORDER BY score DESC, seq ASC", connection);
        var top = new List<ScoreEntry>(count);
        int skipped = 0;
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (top.Count < count && await reader.ReadAsync(ct))
        {
            string name = reader.GetString(0);
            if (StoredRows.IsServable(name))
                top.Add(new ScoreEntry(name, reader.GetInt32(1), reader.GetInt64(2)));
            else
                skipped++;
        }
        if (skipped > 0)
            log?.Invoke($"Score service: {skipped} stored entr{(skipped == 1 ? "y breaks" : "ies break")} the name rules and {(skipped == 1 ? "is" : "are")} not served (see the list command).");
        return top;
    }, ct);

    public Task<List<StoredEntry>> ListAllAsync(CancellationToken ct) => RunAsync(async connection =>
    {
        await using var command = new NpgsqlCommand(ListSql + " ORDER BY s.score DESC, s.seq ASC", connection);
        return await ReadStoredAsync(command, ct);
    }, ct);

    public Task<StoredEntry?> RemoveAsync(string name, CancellationToken ct) => RunAsync(async connection =>
    {
        await using var tx = await connection.BeginTransactionAsync(ct);
        var removed = await DeleteEntryAsync(name, tx, ct);
        // PostgreSQL delivers a notification only when its transaction commits, so others cannot
        // reload before the deletion is visible.
        if (removed is not null)
            await NotifyAsync(tx, ct);
        await tx.CommitAsync(ct);
        return removed;
    }, ct);

    public Task<List<StoredEntry>> RemoveBySourceAsync(string addressHash, CancellationToken ct) => RunAsync(async connection =>
    {
        await using var tx = await connection.BeginTransactionAsync(ct);
        List<StoredEntry> entries;
        // FOR UPDATE names s alone because PostgreSQL cannot lock the nullable side of an outer
        // join. The lock makes a concurrent update of a listed entry wait until this transaction
        // ends.
        await using (var select = new NpgsqlCommand(ListSql + " WHERE a.address_hash = $1 ORDER BY s.score DESC, s.seq ASC FOR UPDATE OF s", connection, tx))
        {
            select.Parameters.Add(new NpgsqlParameter { Value = addressHash });
            entries = await ReadStoredAsync(select, ct);
        }
        // Matches through the audit row that set the standing score. Entries whose audit row was
        // pruned cannot be traced to an address and stay.
        await ExecuteAsync("DELETE FROM scores WHERE seq IN (SELECT id FROM submissions WHERE address_hash = $1)", tx, ct, addressHash);
        if (entries.Count > 0)
            await NotifyAsync(tx, ct);
        await tx.CommitAsync(ct);
        return entries;
    }, ct);

    public Task<(bool Added, StoredEntry? Removed)> BanAsync(string name, DateTime atUtc, CancellationToken ct) => RunAsync(async connection =>
    {
        await using var tx = await connection.BeginTransactionAsync(ct);
        bool added;
        await using (var insert = new NpgsqlCommand("INSERT INTO bans (name, banned_at) VALUES ($1, $2) ON CONFLICT (name) DO NOTHING", connection, tx))
        {
            insert.Parameters.Add(new NpgsqlParameter { Value = name });
            insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.TimestampTz, Value = atUtc });
            // One row means a new ban. On a conflict the count is 0 and the first ban's time is
            // kept.
            added = await insert.ExecuteNonQueryAsync(ct) == 1;
        }
        // Runs for a name that was already banned too, so a leftover entry is removed either way.
        // The notification is also unconditional, since a new ban matters to other instances even
        // when no entry was deleted.
        var removed = await DeleteEntryAsync(name, tx, ct);
        await NotifyAsync(tx, ct);
        await tx.CommitAsync(ct);
        return (added, removed);
    }, ct);

    public Task<bool> UnbanAsync(string name, CancellationToken ct) => RunAsync(async connection =>
    {
        await using var tx = await connection.BeginTransactionAsync(ct);
        bool removed;
        await using (var delete = new NpgsqlCommand("DELETE FROM bans WHERE name = $1", connection, tx))
        {
            delete.Parameters.Add(new NpgsqlParameter { Value = name });
            removed = await delete.ExecuteNonQueryAsync(ct) == 1;
        }
        if (removed)
            await NotifyAsync(tx, ct);
        await tx.CommitAsync(ct);
        return removed;
    }, ct);

    public Task<List<BannedName>> ListBansAsync(CancellationToken ct) => RunAsync(async connection =>
    {
        await using var command = new NpgsqlCommand("SELECT name, banned_at FROM bans ORDER BY name", connection);
        var bans = new List<BannedName>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            bans.Add(new BannedName(reader.GetString(0), reader.GetDateTime(1)));
        return bans;
    }, ct);

    public Task WriteBatchAsync(IReadOnlyList<Submission> batch, Func<bool> beforeCommit, CancellationToken ct)
    {
        // beforeCommit puts the batch on this instance's board. When the commit after it fails and the
        // batch is retried, the board already holds those entries and the retry's beforeCommit answers
        // "no change": the attempt that does commit must still tell the other instances, so the answer
        // is kept across attempts.
        bool listChanged = false;
        return RunAsync(async connection =>
        {
            // The board also holds the failed attempt's rank sequences, which were never stored:
            // this instance reloads it after the retry, as it would after another instance's write.
            if (listChanged)
                Announce();
            await WriteOnceAsync(connection, batch, () =>
            {
                // The non-short-circuit |= matters: beforeCommit has to run on every attempt, even
                // when an earlier one already answered true.
                listChanged |= beforeCommit();
                return listChanged;
            }, ct);
            return true;
        }, ct);
    }

    /// <summary>
    /// Upserts a single row, so repeated probes do not grow the table. With no explicit transaction
    /// the statement commits by itself before the call returns.
    /// </summary>
    public Task ProbeAsync(CancellationToken ct) => RunAsync(async connection =>
    {
        await using var command = new NpgsqlCommand(
            "INSERT INTO settings (key, value) VALUES ($1, now()::text) ON CONFLICT (key) DO UPDATE SET value = excluded.value", connection);
        command.Parameters.Add(new NpgsqlParameter { Value = ProbeKey });
        await command.ExecuteNonQueryAsync(ct);
        return true;
    }, ct);

    /// <summary>
    /// Only audit rows go; the scores they set remain, but lose their address hash in listings and
    /// can no longer be removed by source. A row submitted exactly at beforeUtc is kept.
    /// </summary>
    public Task<int> PruneAuditAsync(DateTime beforeUtc, CancellationToken ct) => RunAsync(async connection =>
    {
        await using var command = new NpgsqlCommand("DELETE FROM submissions WHERE submitted_at < $1", connection);
        command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.TimestampTz, Value = beforeUtc });
        return await command.ExecuteNonQueryAsync(ct);
    }, ct);

    /// <summary>
    /// Reads and clears the flag in one atomic step, so an announcement arriving at the same moment
    /// is kept for the next call rather than lost. No query is made.
    /// </summary>
    public Task<bool> ChangedElsewhereAsync(CancellationToken ct) =>
        Task.FromResult(Interlocked.Exchange(ref changedElsewhere, 0) == 1);

    /// <summary>
    /// The listener must have ended before the data source it connects through is disposed, and its
    /// token source goes last.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        try
        {
            await listener;
        }
        catch (OperationCanceledException)
        {
        }
        if (writer is not null)
            await writer.DisposeAsync();
        if (dataSource is not null)
            await dataSource.DisposeAsync();
        stopping.Dispose();
    }

    /// <summary>
    /// Sends the whole batch in one round trip and runs it in order, so a later submission sees an
    /// earlier one for the same name: for a new name posting 300 and then 200, the first gets its
    /// audit id and the second 0.
    /// </summary>
    private async Task WriteOnceAsync(NpgsqlConnection connection, IReadOnlyList<Submission> batch, Func<bool> beforeCommit, CancellationToken ct)
    {
        await using var tx = await connection.BeginTransactionAsync(ct);
        // The block closes the reader and the batch before the next command, because a connection
        // runs one command at a time.
        await using (var commands = new NpgsqlBatch(connection, tx))
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var submission = batch[i];
                var command = new NpgsqlBatchCommand(WriteSql);
                command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.TimestampTz, Value = submission.SubmittedAtUtc });
                command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = submission.Name });
                command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Integer, Value = submission.Score });
                command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = submission.AddressHash });
                commands.BatchCommands.Add(command);
            }

            await using var reader = await commands.ExecuteReaderAsync(ct);
            for (int i = 0; i < batch.Count; i++)
            {
                // There is one result set per submission, in batch order, holding one row or none.
                // Moving on after an empty one keeps results and submissions aligned. A retry
                // overwrites the values of the failed attempt.
                batch[i].ImprovedSeq = await reader.ReadAsync(ct) ? reader.GetInt64(0) : 0;
                await reader.NextResultAsync(ct);
            }
        }

        // Called after the ImprovedSeq values are set, because the callback may rely on them, and
        // before the commit, so that the notification belongs to the same transaction.
        if (beforeCommit())
            await NotifyAsync(tx, ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Uses the pg_notify function because the NOTIFY statement takes no parameters.
    /// </summary>
    private Task NotifyAsync(NpgsqlTransaction tx, CancellationToken ct) =>
        ExecuteAsync("SELECT pg_notify($1, $2)", tx, ct, Channel, instanceId);

    /// <summary>
    /// Runs until cancelled. A failure before the first successful LISTEN is handed to OpenAsync
    /// and ends the loop; a later one is logged and followed by a reconnect.
    /// </summary>
    private async Task ListenAsync(TaskCompletionSource listening, CancellationToken ct)
    {
        bool first = true;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                // A connection of its own, since waiting for notifications occupies it and the
                // writer must stay free.
                await using var connection = await dataSource!.OpenConnectionAsync(ct);
                connection.Notification += (_, e) =>
                {
                    if (e.Payload != instanceId)
                        Announce();
                };
                await using (var command = new NpgsqlCommand("LISTEN " + Channel, connection))
                    await command.ExecuteNonQueryAsync(ct);
                if (!first)
                    Announce(); // changes made while we were not listening
                first = false;
                // Does nothing after a reconnect, when the task is already completed.
                listening.TrySetResult();
                // Left only by an exception: cancellation, or a lost connection. Incoming
                // notifications reach the handler above during the wait.
                while (true)
                    await connection.WaitAsync(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                if (first)
                {
                    listening.TrySetException(e);
                    return;
                }
                log?.Invoke($"Score service: lost the PostgreSQL notification connection ({e.Message}); reconnecting.");
                try
                {
                    // One second between attempts keeps a database that is down from being hit in
                    // a tight loop.
                    await Task.Delay(1000, ct);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Sets the flag before raising the event, so a handler that checks ChangedElsewhereAsync right
    /// away finds it set.
    /// </summary>
    private void Announce()
    {
        Interlocked.Exchange(ref changedElsewhere, 1);
        ChangedElsewhere?.Invoke();
    }

    /// <summary>
    /// Runs on the writer connection. A connection the server dropped (a restart, a failover, an idle
    /// kill) fails on its first use although the database is up: that is retried once on a new one.
    /// Two writers meeting in a deadlock or a serialization failure retry too; nothing was applied.
    /// </summary>
    private async Task<T> RunAsync<T>(Func<NpgsqlConnection, Task<T>> work, CancellationToken ct)
    {
        // Limits the broken-connection retry to one per call; a second break is reported to the
        // caller.
        bool reconnected = false;
        // Retries of both kinds share this counter. A broken connection on attempt 1 and a
        // deadlock on attempt 2 leave attempt 3 as the last. As work may run more than once, it
        // has to begin its own transaction and tolerate a repeat.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                var connection = await WriterAsync(ct);
                try
                {
                    return await work(connection);
                }
                catch (Exception e) when (!reconnected && IsBroken(e, connection))
                {
                    reconnected = true;
                    await DropWriterAsync();
                    // The commit may have gone through before the connection broke: reload to be sure.
                    Announce();
                }
            }
            catch (PostgresException e) when (attempt < 3 && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
            }
            catch (Exception e) when (e is NpgsqlException or InvalidCastException or InvalidOperationException or TimeoutException)
            {
                // A deadlock on the third attempt also ends here, because PostgresException
                // derives from NpgsqlException. Cancellation is not in the filter and reaches the
                // caller unchanged.
                throw new ScoreStoreException($"The PostgreSQL score database failed: {e.Message.ReplaceLineEndings(" ")}", e);
            }
        }
    }

    /// <summary>
    /// Looks at the connection's state as well as the exception, since a drop may show in just one
    /// of them: a shutdown code from the server, or a socket error inside the Npgsql exception. An
    /// ordinary SQL error on an open connection matches none of these and is not retried as a
    /// break.
    /// </summary>
    private static bool IsBroken(Exception e, NpgsqlConnection connection) =>
        connection.FullState.HasFlag(System.Data.ConnectionState.Broken)
        || connection.State != System.Data.ConnectionState.Open
        || e is PostgresException { SqlState: PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown }
        || e is NpgsqlException { InnerException: IOException or System.Net.Sockets.SocketException };

    /// <summary>
    /// Reuses the open connection, otherwise replaces it. If opening fails, writer stays null and
    /// the next call tries again. Needs the data source from OpenAsync.
    /// </summary>
    private async Task<NpgsqlConnection> WriterAsync(CancellationToken ct)
    {
        if (writer is { State: System.Data.ConnectionState.Open })
            return writer;
        await DropWriterAsync();
        writer = await dataSource!.OpenConnectionAsync(ct);
        return writer;
    }

    private async Task DropWriterAsync()
    {
        var broken = writer;
        // Cleared before the disposal, so the field cannot keep a dead connection if that throws.
        // Errors from closing it are ignored because it is being discarded anyway.
        writer = null;
        if (broken is null)
            return;
        try
        {
            await broken.DisposeAsync();
        }
        catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException)
        {
        }
    }

    /// <summary>
    /// Reads the entry under a row lock before deleting it, so the returned values are those that
    /// were removed. The caller owns the transaction and has to commit it.
    /// </summary>
    private async Task<StoredEntry?> DeleteEntryAsync(string name, NpgsqlTransaction tx, CancellationToken ct)
    {
        StoredEntry? removed = null;
        await using (var select = new NpgsqlCommand(ListSql + " WHERE s.name = $1 FOR UPDATE OF s", tx.Connection, tx))
        {
            select.Parameters.Add(new NpgsqlParameter { Value = name });
            var found = await ReadStoredAsync(select, ct);
            // The name is the primary key and the join is on the audit id, so at most one row
            // comes back.
            if (found.Count > 0)
                removed = found[0];
        }
        if (removed is not null)
            await ExecuteAsync("DELETE FROM scores WHERE name = $1", tx, ct, name);
        return removed;
    }

    private static async Task<List<StoredEntry>> ReadStoredAsync(NpgsqlCommand command, CancellationToken ct)
    {
        var all = new List<StoredEntry>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            // The ordinals follow the column order of ListSql. Column 4 is null when the audit row
            // no longer exists.
            all.Add(new StoredEntry(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2), reader.GetDateTime(3),
                reader.IsDBNull(4) ? null : reader.GetString(4)));
        }
        return all;
    }

    /// <summary>
    /// With SchemaVersion at 2, a stored 3 throws, 2 changes nothing, and 1 or an empty table ends
    /// as a single row holding 2. It runs after the schema statements, so the table exists.
    /// </summary>
    private async Task CheckSchemaVersionAsync(NpgsqlTransaction tx, CancellationToken ct)
    {
        object? version = await ScalarAsync("SELECT max(version) FROM schema_version", tx, ct);
        if (version is int stored && stored > SchemaVersion)
            throw new ScoreStoreException($"The database has schema version {version}, newer than this service's {SchemaVersion}.");
        // max() over an empty table gives a database null, which is not an int and so counts as
        // outdated.
        if (version is not int current || current < SchemaVersion)
        {
            await ExecuteAsync("DELETE FROM schema_version", tx, ct);
            await ExecuteAsync("INSERT INTO schema_version (version) VALUES ($1)", tx, ct, SchemaVersion);
        }
    }

    /// <summary>
    /// Offers a new salt that is stored only if none exists, then reads back whichever is there.
    /// The value thus stays the same across restarts and instances, which keeps earlier address
    /// hashes comparable.
    /// </summary>
    private async Task<string> StoredSaltAsync(NpgsqlTransaction tx, CancellationToken ct)
    {
        await ExecuteAsync("INSERT INTO settings (key, value) VALUES ($1, $2) ON CONFLICT (key) DO NOTHING", tx, ct, SaltSource.SettingKey, SaltSource.NewSalt());
        return (string)(await ScalarAsync("SELECT value FROM settings WHERE key = $1", tx, ct, SaltSource.SettingKey))!;
    }

    private async Task ExecuteAsync(string sql, NpgsqlTransaction tx, CancellationToken ct, params object[] values)
    {
        await using var command = Command(sql, tx, values);
        await command.ExecuteNonQueryAsync(ct);
    }

    private async Task<object?> ScalarAsync(string sql, NpgsqlTransaction tx, CancellationToken ct, params object[] values)
    {
        await using var command = Command(sql, tx, values);
        return await command.ExecuteScalarAsync(ct);
    }

    /// <summary>
    /// Values bind by position to $1, $2 and so on, with the database type inferred from the .NET
    /// type: a long becomes bigint, as the advisory lock expects.
    /// </summary>
    private static NpgsqlCommand Command(string sql, NpgsqlTransaction tx, object[] values)
    {
        var command = new NpgsqlCommand(sql, tx.Connection, tx);
        foreach (object value in values)
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        return command;
    }
}
