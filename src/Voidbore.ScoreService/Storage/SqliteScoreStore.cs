using System.Globalization;
using Microsoft.Data.Sqlite;
using Voidbore.ScoreService.Board;

namespace Voidbore.ScoreService.Storage;

/// <summary>
/// One file, one connection. WAL with synchronous FULL makes every commit survive a crash or a
/// power cut; the writer batches submissions so that one fsync covers many of them.
/// </summary>
internal sealed class SqliteScoreStore : IScoreStore
{
    private const int SchemaVersion = 1;

    private const string SchemaSql = """
        CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS scores (
            name TEXT PRIMARY KEY,
            score INTEGER NOT NULL,
            seq INTEGER NOT NULL,
            achieved_at TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS scores_rank ON scores (score DESC, seq ASC);
        CREATE TABLE IF NOT EXISTS submissions (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            submitted_at TEXT NOT NULL,
            name TEXT NOT NULL,
            score INTEGER NOT NULL,
            address_hash TEXT NOT NULL);
        """;

    private readonly string path;
    private readonly string? configuredSalt;
    private SqliteConnection? connection;
    private SqliteCommand? insertSubmission;
    private SqliteCommand? upsertScore;
    private long dataVersion;
    private string addressSalt = "";

    public SqliteScoreStore(string path, string? configuredSalt)
    {
        this.path = Path.GetFullPath(path);
        this.configuredSalt = string.IsNullOrEmpty(configuredSalt) ? null : configuredSalt;
    }

    public event Action? ChangedElsewhere
    {
        add { }
        remove { }
    }

    public string AddressSalt => addressSalt;

    public async Task OpenAsync(bool create, CancellationToken ct)
    {
        if (!create && !File.Exists(path))
            throw new ScoreStoreException($"No score database at {path}.");
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (create && !string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);

            var builder = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = create ? SqliteOpenMode.ReadWriteCreate : SqliteOpenMode.ReadWrite,
                Pooling = false,
                DefaultTimeout = 10,
            };
            connection = new SqliteConnection(builder.ConnectionString);
            await connection.OpenAsync(ct);
            Execute("PRAGMA journal_mode=WAL;");
            Execute("PRAGMA synchronous=FULL;");

            using (var tx = connection.BeginTransaction())
            {
                if (!create && Scalar("SELECT count(*) FROM sqlite_master WHERE name = 'scores';", tx) is 0L)
                    throw new ScoreStoreException($"{path} holds no score tables.");
                Execute(SchemaSql, tx);
                CheckSchemaVersion(tx);
                addressSalt = configuredSalt ?? StoredSalt(tx);
                tx.Commit();
            }

            dataVersion = (long)Scalar("PRAGMA data_version;")!;
            PrepareWriteCommands();
        }
        catch (SqliteException e)
        {
            throw new ScoreStoreException($"Cannot open the score database {path}: {e.Message}", e);
        }
    }

    public async Task<List<ScoreEntry>> LoadTopAsync(int count, CancellationToken ct)
    {
        using var command = Connection.CreateCommand();
        command.CommandText = "SELECT name, score, seq FROM scores ORDER BY score DESC, seq ASC LIMIT $count;";
        command.Parameters.AddWithValue("$count", count);
        var top = new List<ScoreEntry>(count);
        using var reader = await command.ExecuteReaderAsync(ct);
        while (reader.Read())
            top.Add(new ScoreEntry(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2)));
        return top;
    }

    public async Task<List<StoredEntry>> ListAllAsync(CancellationToken ct)
    {
        using var command = Connection.CreateCommand();
        command.CommandText = "SELECT name, score, seq, achieved_at FROM scores ORDER BY score DESC, seq ASC;";
        var all = new List<StoredEntry>();
        using var reader = await command.ExecuteReaderAsync(ct);
        while (reader.Read())
            all.Add(ReadStored(reader));
        return all;
    }

    public async Task<StoredEntry?> RemoveAsync(string name, CancellationToken ct)
    {
        using var command = Connection.CreateCommand();
        command.CommandText = "DELETE FROM scores WHERE name = $name RETURNING name, score, seq, achieved_at;";
        command.Parameters.AddWithValue("$name", name);
        using var reader = await command.ExecuteReaderAsync(ct);
        return reader.Read() ? ReadStored(reader) : null;
    }

    public Task WriteBatchAsync(IReadOnlyList<Submission> batch, Func<bool> beforeCommit, CancellationToken ct)
    {
        var insert = insertSubmission!;
        var upsert = upsertScore!;
        using var tx = Connection.BeginTransaction();
        insert.Transaction = tx;
        upsert.Transaction = tx;
        for (int i = 0; i < batch.Count; i++)
        {
            var submission = batch[i];
            string at = submission.SubmittedAtUtc.ToString("O", CultureInfo.InvariantCulture);
            insert.Parameters[0].Value = at;
            insert.Parameters[1].Value = submission.Name;
            insert.Parameters[2].Value = submission.Score;
            insert.Parameters[3].Value = submission.AddressHash;
            long id = (long)insert.ExecuteScalar()!;

            upsert.Parameters[0].Value = submission.Name;
            upsert.Parameters[1].Value = submission.Score;
            upsert.Parameters[2].Value = id;
            upsert.Parameters[3].Value = at;
            submission.ImprovedSeq = upsert.ExecuteScalar() is long seq ? seq : 0;
        }
        beforeCommit();
        tx.Commit();
        insert.Transaction = null;
        upsert.Transaction = null;
        return Task.CompletedTask;
    }

    public Task<bool> ChangedElsewhereAsync(CancellationToken ct)
    {
        // data_version moves only for commits made through other connections.
        long now = (long)Scalar("PRAGMA data_version;")!;
        bool changed = now != dataVersion;
        dataVersion = now;
        return Task.FromResult(changed);
    }

    public ValueTask DisposeAsync()
    {
        insertSubmission?.Dispose();
        upsertScore?.Dispose();
        connection?.Dispose();
        connection = null;
        return ValueTask.CompletedTask;
    }

    private SqliteConnection Connection => connection ?? throw new InvalidOperationException("The store is not open.");

    private void PrepareWriteCommands()
    {
        insertSubmission = Connection.CreateCommand();
        insertSubmission.CommandText = """
            INSERT INTO submissions (submitted_at, name, score, address_hash)
            VALUES ($at, $name, $score, $hash) RETURNING id;
            """;
        insertSubmission.Parameters.Add("$at", SqliteType.Text);
        insertSubmission.Parameters.Add("$name", SqliteType.Text);
        insertSubmission.Parameters.Add("$score", SqliteType.Integer);
        insertSubmission.Parameters.Add("$hash", SqliteType.Text);
        insertSubmission.Prepare();

        upsertScore = Connection.CreateCommand();
        upsertScore.CommandText = """
            INSERT INTO scores (name, score, seq, achieved_at) VALUES ($name, $score, $seq, $at)
            ON CONFLICT (name) DO UPDATE SET score = excluded.score, seq = excluded.seq, achieved_at = excluded.achieved_at
            WHERE excluded.score > scores.score
            RETURNING seq;
            """;
        upsertScore.Parameters.Add("$name", SqliteType.Text);
        upsertScore.Parameters.Add("$score", SqliteType.Integer);
        upsertScore.Parameters.Add("$seq", SqliteType.Integer);
        upsertScore.Parameters.Add("$at", SqliteType.Text);
        upsertScore.Prepare();
    }

    private void CheckSchemaVersion(SqliteTransaction tx)
    {
        object? version = Scalar("SELECT max(version) FROM schema_version;", tx);
        if (version is null or DBNull)
        {
            using var insert = Connection.CreateCommand();
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO schema_version (version) VALUES ($version);";
            insert.Parameters.AddWithValue("$version", SchemaVersion);
            insert.ExecuteNonQuery();
        }
        else if ((long)version > SchemaVersion)
        {
            throw new ScoreStoreException(
                $"{path} has schema version {version}, newer than this service's {SchemaVersion}.");
        }
    }

    private string StoredSalt(SqliteTransaction tx)
    {
        using var command = Connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = """
            INSERT INTO settings (key, value) VALUES ($key, $salt) ON CONFLICT (key) DO NOTHING;
            SELECT value FROM settings WHERE key = $key;
            """;
        command.Parameters.AddWithValue("$key", SaltSource.SettingKey);
        command.Parameters.AddWithValue("$salt", SaltSource.NewSalt());
        return (string)command.ExecuteScalar()!;
    }

    private static StoredEntry ReadStored(SqliteDataReader reader) => new(
        reader.GetString(0),
        reader.GetInt32(1),
        reader.GetInt64(2),
        DateTime.Parse(reader.GetString(3), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));

    private void Execute(string sql, SqliteTransaction? tx = null)
    {
        using var command = Connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private object? Scalar(string sql, SqliteTransaction? tx = null)
    {
        using var command = Connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
