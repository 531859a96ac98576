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

    private const int SchemaVersion = 1;

    // Serializes schema creation when several instances start at once.
    private const long SchemaLockKey = 0x566F6964626F7265;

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
    ];

    private const string WriteSql = """
        WITH s AS (
            INSERT INTO submissions (submitted_at, name, score, address_hash) VALUES ($1, $2, $3, $4)
            RETURNING id, submitted_at)
        INSERT INTO scores AS t (name, score, seq, achieved_at)
        SELECT $2, $3, s.id, s.submitted_at FROM s
        ON CONFLICT (name) DO UPDATE SET score = excluded.score, seq = excluded.seq, achieved_at = excluded.achieved_at
        WHERE excluded.score > t.score
        RETURNING t.seq
        """;

    private readonly string connectionString;
    private readonly string? configuredSalt;
    private readonly Action<string>? log;
    private readonly string instanceId = Guid.NewGuid().ToString("N");
    private readonly CancellationTokenSource stopping = new();
    private NpgsqlDataSource? dataSource;
    private NpgsqlConnection? writer;
    private Task listener = Task.CompletedTask;
    private int changedElsewhere;
    private string addressSalt = "";

    public PostgresScoreStore(string connectionString, string? configuredSalt, Action<string>? log)
    {
        this.connectionString = connectionString;
        this.configuredSalt = string.IsNullOrEmpty(configuredSalt) ? null : configuredSalt;
        this.log = log;
    }

    public event Action? ChangedElsewhere;

    public string AddressSalt => addressSalt;

    public async Task OpenAsync(bool create, CancellationToken ct)
    {
        try
        {
            dataSource = NpgsqlDataSource.Create(connectionString);
            writer = await dataSource.OpenConnectionAsync(ct);
            await using (var tx = await writer.BeginTransactionAsync(ct))
            {
                await ExecuteAsync("SELECT pg_advisory_xact_lock($1)", tx, ct, SchemaLockKey);
                if (!create && await ScalarAsync("SELECT to_regclass('scores') IS NULL", tx, ct) is true)
                    throw new ScoreStoreException("The database holds no score tables.");
                foreach (string statement in SchemaSql)
                    await ExecuteAsync(statement, tx, ct);
                await CheckSchemaVersionAsync(tx, ct);
                addressSalt = configuredSalt ?? await StoredSaltAsync(tx, ct);
                await tx.CommitAsync(ct);
            }

            if (create)
            {
                var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                listener = ListenAsync(listening, stopping.Token);
                await listening.Task.WaitAsync(ct);
            }
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or InvalidOperationException)
        {
            throw new ScoreStoreException($"Cannot open the PostgreSQL score database: {e.Message}", e);
        }
    }

    public async Task<List<ScoreEntry>> LoadTopAsync(int count, CancellationToken ct)
    {
        var connection = await WriterAsync(ct);
        await using var command = new NpgsqlCommand("SELECT name, score, seq FROM scores ORDER BY score DESC, seq ASC LIMIT $1", connection);
        command.Parameters.Add(new NpgsqlParameter { Value = count });
        var top = new List<ScoreEntry>(count);
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            top.Add(new ScoreEntry(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2)));
        return top;
    }

    public async Task<List<StoredEntry>> ListAllAsync(CancellationToken ct)
    {
        var connection = await WriterAsync(ct);
        await using var command = new NpgsqlCommand("SELECT name, score, seq, achieved_at FROM scores ORDER BY score DESC, seq ASC", connection);
        var all = new List<StoredEntry>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            all.Add(new StoredEntry(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2), reader.GetDateTime(3)));
        return all;
    }

    public async Task<StoredEntry?> RemoveAsync(string name, CancellationToken ct)
    {
        var connection = await WriterAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        StoredEntry? removed = null;
        await using (var command = new NpgsqlCommand("DELETE FROM scores WHERE name = $1 RETURNING name, score, seq, achieved_at", connection, tx))
        {
            command.Parameters.Add(new NpgsqlParameter { Value = name });
            await using var reader = await command.ExecuteReaderAsync(ct);
            if (await reader.ReadAsync(ct))
                removed = new StoredEntry(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2), reader.GetDateTime(3));
        }
        if (removed is not null)
            await NotifyAsync(tx, ct);
        await tx.CommitAsync(ct);
        return removed;
    }

    public async Task WriteBatchAsync(IReadOnlyList<Submission> batch, Func<bool> beforeCommit, CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await WriteOnceAsync(batch, beforeCommit, ct);
                return;
            }
            catch (PostgresException e) when (attempt < 3 && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                // Two instances upserting the same names in opposite order; nothing was applied yet.
            }
        }
    }

    public Task<bool> ChangedElsewhereAsync(CancellationToken ct) =>
        Task.FromResult(Interlocked.Exchange(ref changedElsewhere, 0) == 1);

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

    private async Task WriteOnceAsync(IReadOnlyList<Submission> batch, Func<bool> beforeCommit, CancellationToken ct)
    {
        var connection = await WriterAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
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
                batch[i].ImprovedSeq = await reader.ReadAsync(ct) ? reader.GetInt64(0) : 0;
                await reader.NextResultAsync(ct);
            }
        }

        if (beforeCommit())
            await NotifyAsync(tx, ct);
        await tx.CommitAsync(ct);
    }

    private Task NotifyAsync(NpgsqlTransaction tx, CancellationToken ct) =>
        ExecuteAsync("SELECT pg_notify($1, $2)", tx, ct, Channel, instanceId);

    private async Task ListenAsync(TaskCompletionSource listening, CancellationToken ct)
    {
        bool first = true;
        while (!ct.IsCancellationRequested)
        {
            try
            {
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
                listening.TrySetResult();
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
                    await Task.Delay(1000, ct);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private void Announce()
    {
        Interlocked.Exchange(ref changedElsewhere, 1);
        ChangedElsewhere?.Invoke();
    }

    private async Task<NpgsqlConnection> WriterAsync(CancellationToken ct)
    {
        if (writer is { State: System.Data.ConnectionState.Open })
            return writer;
        if (writer is not null)
            await writer.DisposeAsync();
        writer = null;
        writer = await dataSource!.OpenConnectionAsync(ct);
        return writer;
    }

    private async Task CheckSchemaVersionAsync(NpgsqlTransaction tx, CancellationToken ct)
    {
        object? version = await ScalarAsync("SELECT max(version) FROM schema_version", tx, ct);
        if (version is null or DBNull)
            await ExecuteAsync("INSERT INTO schema_version (version) VALUES ($1)", tx, ct, SchemaVersion);
        else if ((int)version > SchemaVersion)
            throw new ScoreStoreException($"The database has schema version {version}, newer than this service's {SchemaVersion}.");
    }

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

    private static NpgsqlCommand Command(string sql, NpgsqlTransaction tx, object[] values)
    {
        var command = new NpgsqlCommand(sql, tx.Connection, tx);
        foreach (object value in values)
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        return command;
    }
}
