/*
 * Keeps scores, the audit trail of submissions, bans and settings in one SQLite file. OpenAsync
 * must succeed before the database calls: it creates the schema, settles the salt and prepares the
 * two commands that WriteBatchAsync reuses. A submission's audit row id becomes the seq of the
 * score it improves, so seq both breaks ties and links a score to its address hash. Database work
 * runs inside GuardAsync, which turns storage faults into ScoreStoreException. The connection and
 * prepared commands are shared without a lock, so calls must not overlap.
 */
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
    /// <summary>
    /// A higher stored version makes OpenAsync refuse the file; a lower or missing one is replaced
    /// by this number once SchemaSql has run.
    /// </summary>
    private const int SchemaVersion = 2;
    /// <summary>
    /// Probes overwrite the value under this one key, so they do not pile up rows in settings.
    /// </summary>
    private const string ProbeKey = "readiness_probe";

    /// <summary>
    /// Runs on every open, hence IF NOT EXISTS throughout; it does not alter a table that already
    /// exists, so a changed column needs its own migration step. AUTOINCREMENT keeps pruned ids
    /// from being reused, which would link an old score to a stranger's submission. The scores_rank
    /// index has the same order as the ranked queries.
    /// </summary>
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
        CREATE TABLE IF NOT EXISTS bans (name TEXT PRIMARY KEY, banned_at TEXT NOT NULL);
        """;

    /// <summary>
    /// The left join keeps scores whose audit row was pruned; their address_hash is NULL.
    /// ReadStored takes these columns by position, and callers append their own WHERE or ORDER BY.
    /// </summary>
    private const string ListSql = """
        SELECT s.name, s.score, s.seq, s.achieved_at, a.address_hash
        FROM scores s LEFT JOIN submissions a ON a.id = s.seq
        """;

    private readonly string path;
    private readonly string? configuredSalt;
    private readonly Action<string>? log;
    private SqliteConnection? connection;
    /// <summary>
    /// Reused for each submission, with parameters set by index, so WriteBatchAsync depends on the
    /// order in which PrepareWriteCommands adds them.
    /// </summary>
    private SqliteCommand? insertSubmission;
    private SqliteCommand? upsertScore;
    private long dataVersion;
    private string addressSalt = "";

    public SqliteScoreStore(string path, string? configuredSalt, Action<string>? log)
    {
        this.path = Path.GetFullPath(path);
        // Empty becomes null so that the ?? in OpenAsync falls through to the stored salt.
        this.configuredSalt = string.IsNullOrEmpty(configuredSalt) ? null : configuredSalt;
        this.log = log;
    }

    /// <summary>
    /// Handlers are dropped because this store raises no event; changes made by others are found by
    /// polling ChangedElsewhereAsync.
    /// </summary>
    public event Action? ChangedElsewhere
    {
        add { }
        remove { }
    }

    public string AddressSalt => addressSalt;

    public async Task OpenAsync(bool create, CancellationToken ct)
    {
        // Gives a missing file its own message before SQLite is asked to open it.
        if (!create && !File.Exists(path))
            throw new ScoreStoreException($"No score database at {path}.");
        await GuardAsync(async () =>
        {
            string? folder = Path.GetDirectoryName(path);
            if (create && !string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);

            // Without pooling, disposing the connection really closes the file. The timeout is in
            // seconds and also limits how long a command retries while another connection holds
            // the lock.
            var builder = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = create ? SqliteOpenMode.ReadWriteCreate : SqliteOpenMode.ReadWrite,
                Pooling = false,
                DefaultTimeout = 10,
            };
            connection = new SqliteConnection(builder.ConnectionString);
            await connection.OpenAsync(ct);
            // Moderation looks before it touches: a file that is not ours stays exactly as it was.
            bool hasScores = Scalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'scores';") is not 0L;
            if (!create && !hasScores)
                throw new ScoreStoreException($"{path} holds no score tables.");
            if (hasScores)
                CheckIntact();
            // SQLite does not switch to WAL inside a transaction, so this must stay ahead of
            // BeginTransaction.
            Execute("PRAGMA journal_mode=WAL;");
            // Unlike WAL mode, this setting is not stored in the file and has to be set on each
            // new connection.
            Execute("PRAGMA synchronous=FULL;");

            // Version check, schema and salt share one transaction: if any step throws, disposing
            // it rolls all of them back.
            using (var tx = connection.BeginTransaction())
            {
                CheckSchemaVersion(tx, before: true);
                Execute(SchemaSql, tx);
                CheckSchemaVersion(tx, before: false);
                // A configured salt wins and is not written to settings; StoredSalt does not even
                // run then.
                addressSalt = configuredSalt ?? StoredSalt(tx);
                tx.Commit();
            }

            dataVersion = (long)Scalar("PRAGMA data_version;")!;
            // Preparing compiles the SQL against the tables, so they must exist by now.
            PrepareWriteCommands();
        });
    }

    /// <summary>
    /// The query has no LIMIT because rows with unservable names do not count towards the list.
    /// With count 3 and a bad name in second place, four rows are read, three are returned and
    /// skipped is 1.
    /// </summary>
    public Task<List<ScoreEntry>> LoadTopAsync(int count, CancellationToken ct) => GuardAsync(() =>
    {
        using var command = Connection.CreateCommand();
        command.CommandText = "SELECT name, score, seq FROM scores ORDER BY score DESC, seq ASC;";
        var top = new List<ScoreEntry>(count);
        int skipped = 0;
        using var reader = command.ExecuteReader();
        while (top.Count < count && reader.Read())
        {
            string name = Name(reader);
            int score = StoredRows.Score(reader.GetValue(1), name);
            if (StoredRows.IsServable(name))
                top.Add(new ScoreEntry(name, score, reader.GetInt64(2)));
            else
                skipped++;
        }
        // Covers just the bad names met before the list was full; rows ranked lower are not read.
        if (skipped > 0)
            log?.Invoke($"Score service: {skipped} stored entr{(skipped == 1 ? "y breaks" : "ies break")} the name rules and {(skipped == 1 ? "is" : "are")} not served (see the list command).");
        return Task.FromResult(top);
    });

    /// <summary>
    /// Does not apply the name rules, so entries that LoadTopAsync skips show up here. Reading is
    /// strict: one unreadable date fails the whole call.
    /// </summary>
    public Task<List<StoredEntry>> ListAllAsync(CancellationToken ct) => GuardAsync(() =>
    {
        using var command = Connection.CreateCommand();
        command.CommandText = ListSql + " ORDER BY s.score DESC, s.seq ASC;";
        return Task.FromResult(ReadStored(command));
    });

    /// <summary>
    /// Lookup and delete share a transaction, so the returned entry is the one deleted. Null means
    /// the name had no score. Audit rows stay.
    /// </summary>
    public Task<StoredEntry?> RemoveAsync(string name, CancellationToken ct) => GuardAsync(() =>
    {
        using var tx = Connection.BeginTransaction();
        var removed = DeleteEntry(name, tx);
        tx.Commit();
        return Task.FromResult(removed);
    });

    public Task<List<StoredEntry>> RemoveBySourceAsync(string addressHash, CancellationToken ct) => GuardAsync(() =>
    {
        using var tx = Connection.BeginTransaction();
        using var command = Connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = ListSql + " WHERE a.address_hash = $hash ORDER BY s.score DESC, s.seq ASC;";
        command.Parameters.AddWithValue("$hash", addressHash);
        // Read before the delete, which leaves nothing to report; the shared transaction keeps
        // both working on the same rows.
        var entries = ReadStored(command);
        using var delete = Connection.CreateCommand();
        delete.Transaction = tx;
        // Matches through the audit row of the current best score, so a score whose audit row was
        // pruned cannot be found by its source.
        delete.CommandText = "DELETE FROM scores WHERE seq IN (SELECT id FROM submissions WHERE address_hash = $hash);";
        delete.Parameters.AddWithValue("$hash", addressHash);
        delete.ExecuteNonQuery();
        tx.Commit();
        return Task.FromResult(entries);
    });

    public Task<(bool Added, StoredEntry? Removed)> BanAsync(string name, DateTime atUtc, CancellationToken ct) => GuardAsync(() =>
    {
        using var tx = Connection.BeginTransaction();
        using var insert = Connection.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = "INSERT INTO bans (name, banned_at) VALUES ($name, $at) ON CONFLICT (name) DO NOTHING;";
        insert.Parameters.AddWithValue("$name", name);
        insert.Parameters.AddWithValue("$at", atUtc.ToString("O", CultureInfo.InvariantCulture));
        // DO NOTHING affects 0 rows for a name already banned, so added is false then. The score
        // is deleted either way, in the same transaction as the ban.
        bool added = insert.ExecuteNonQuery() == 1;
        var removed = DeleteEntry(name, tx);
        tx.Commit();
        return Task.FromResult((added, removed));
    });

    /// <summary>
    /// Returns false when the name was not banned. The score deleted by the ban does not come back;
    /// the name has to submit again.
    /// </summary>
    public Task<bool> UnbanAsync(string name, CancellationToken ct) => GuardAsync(() =>
    {
        using var command = Connection.CreateCommand();
        command.CommandText = "DELETE FROM bans WHERE name = $name;";
        command.Parameters.AddWithValue("$name", name);
        return Task.FromResult(command.ExecuteNonQuery() == 1);
    });

    public Task<List<BannedName>> ListBansAsync(CancellationToken ct) => GuardAsync(() =>
    {
        using var command = Connection.CreateCommand();
        command.CommandText = "SELECT name, banned_at FROM bans ORDER BY name;";
        var bans = new List<BannedName>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            string name = Name(reader);
            bans.Add(new BannedName(name, Date(reader.GetValue(1), name)));
        }
        return Task.FromResult(bans);
    });

    /// <summary>
    /// Stores the batch in one transaction, in list order. A name that appears twice is compared
    /// with its own earlier row: scores 300 then 400 with ids 7 and 8 both improve, and the table
    /// ends with 400 and seq 8.
    /// </summary>
    public Task WriteBatchAsync(IReadOnlyList<Submission> batch, Func<bool> beforeCommit, CancellationToken ct) => GuardAsync(() =>
    {
        var insert = insertSubmission!;
        var upsert = upsertScore!;
        using var tx = Connection.BeginTransaction();
        // The provider rejects a command whose Transaction is not the connection's open one, so
        // the reused commands are attached to each new transaction.
        insert.Transaction = tx;
        upsert.Transaction = tx;
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var submission = batch[i];
                string at = submission.SubmittedAtUtc.ToString("O", CultureInfo.InvariantCulture);
                insert.Parameters[0].Value = at;
                insert.Parameters[1].Value = submission.Name;
                insert.Parameters[2].Value = submission.Score;
                insert.Parameters[3].Value = submission.AddressHash;
                // The audit row is written for every submission, including those from banned names
                // and those that do not beat the stored score.
                long id = (long)insert.ExecuteScalar()!;

                upsert.Parameters[0].Value = submission.Name;
                upsert.Parameters[1].Value = submission.Score;
                upsert.Parameters[2].Value = id;
                upsert.Parameters[3].Value = at;
                // The upsert returns no row when the name is banned or the score is not higher,
                // and ImprovedSeq becomes 0. With 500 stored, another 500 gives 0 and keeps the
                // older seq, while 501 gives the new id.
                submission.ImprovedSeq = upsert.ExecuteScalar() is long seq ? seq : 0;
            }
            // Runs once every ImprovedSeq is set but before the data is durable. If the commit
            // then fails, whatever the callback changed in memory must be rebuilt, which
            // ScoreWriter does by reloading.
            beforeCommit();
            tx.Commit();
        }
        finally
        {
            // Detaches the finished transaction even after a failure, so the long-lived commands
            // do not hold on to it.
            insert.Transaction = null;
            upsert.Transaction = null;
        }
        return Task.CompletedTask;
    });

    /// <summary>
    /// Goes through a real commit, so a full or read-only disk shows up here, which a mere read
    /// could miss.
    /// </summary>
    public Task ProbeAsync(CancellationToken ct) => GuardAsync(() =>
    {
        using var tx = Connection.BeginTransaction();
        using var command = Connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = "INSERT INTO settings (key, value) VALUES ($key, $at) ON CONFLICT (key) DO UPDATE SET value = excluded.value;";
        command.Parameters.AddWithValue("$key", ProbeKey);
        command.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        command.ExecuteNonQuery();
        tx.Commit();
        // Our own probe is no change by someone else.
        dataVersion = (long)Scalar("PRAGMA data_version;")!;
        return Task.CompletedTask;
    });

    /// <summary>
    /// Deletes audit rows strictly older than the limit and returns how many. Scores stay, but lose
    /// their address hash in listings.
    /// </summary>
    public Task<int> PruneAuditAsync(DateTime beforeUtc, CancellationToken ct) => GuardAsync(() =>
    {
        using var command = Connection.CreateCommand();
        command.CommandText = "DELETE FROM submissions WHERE submitted_at < $before;";
        // The "O" format has a fixed width with the year first, so comparing text equals comparing
        // times as long as all values are UTC.
        command.Parameters.AddWithValue("$before", beforeUtc.ToString("O", CultureInfo.InvariantCulture));
        return Task.FromResult(command.ExecuteNonQuery());
    });

    public Task<bool> ChangedElsewhereAsync(CancellationToken ct) => GuardAsync(() =>
    {
        // data_version moves only for commits made through other connections.
        long now = (long)Scalar("PRAGMA data_version;")!;
        // A change is reported once, because the baseline moves with the read: from 5 to 6 gives
        // true, and the next call, 6 against 6, gives false. A caller whose reload fails must
        // remember that it is still due.
        bool changed = now != dataVersion;
        dataVersion = now;
        return Task.FromResult(changed);
    });

    public ValueTask DisposeAsync()
    {
        // The null checks cover an open that failed halfway. Clearing the connection makes later
        // calls fail with the "not open" message.
        insertSubmission?.Dispose();
        upsertScore?.Dispose();
        connection?.Dispose();
        connection = null;
        return ValueTask.CompletedTask;
    }

    private SqliteConnection Connection => connection ?? throw new ScoreStoreException("The score database is not open.");

    /// <summary>Every fault of the file (damaged pages, a foreign file, a full disk) becomes one clear message.</summary>
    private async Task<T> GuardAsync<T>(Func<Task<T>> work)
    {
        // ScoreStoreException matches neither catch, so the specific messages thrown inside the
        // work pass through unwrapped, as does cancellation.
        try
        {
            // Awaited here, not just returned, so that faults from asynchronous work also reach
            // the catches.
            return await work();
        }
        catch (SqliteException e)
        {
            throw new ScoreStoreException($"The score database {path} failed: {e.Message.ReplaceLineEndings(" ")}", e);
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            throw new ScoreStoreException($"The score database {path} holds what this service cannot read: {e.Message.ReplaceLineEndings(" ")}", e);
        }
    }

    private async Task GuardAsync(Func<Task> work) => await GuardAsync(async () =>
    {
        // The dummy result lets work without a value share the exception rules above.
        await work();
        return 0;
    });

    private void CheckIntact()
    {
        // Damaged pages of the list or its index would otherwise surface as a failure per request.
        using var command = Connection.CreateCommand();
        // The argument limits the check to the scores table and its indexes, which costs less than
        // checking the whole file.
        command.CommandText = "PRAGMA quick_check(scores);";
        using var reader = command.ExecuteReader();
        // An intact table gives the single row "ok"; otherwise the first problem reported is
        // enough for the message.
        if (reader.Read() && reader.GetValue(0) is string result && result != "ok")
            throw new ScoreStoreException($"The score database {path} is damaged (quick_check: {result.ReplaceLineEndings(" ")}).");
    }

    private StoredEntry? DeleteEntry(string name, SqliteTransaction tx)
    {
        using var select = Connection.CreateCommand();
        select.Transaction = tx;
        select.CommandText = ListSql + " WHERE s.name = $name;";
        select.Parameters.AddWithValue("$name", name);
        // Reads the entry as it was before the delete, for the caller to report. The caller owns
        // the transaction and commits it.
        var found = ReadStored(select, lenient: true);
        if (found.Count == 0)
            return null;
        using var delete = Connection.CreateCommand();
        delete.Transaction = tx;
        delete.CommandText = "DELETE FROM scores WHERE name = $name;";
        delete.Parameters.AddWithValue("$name", name);
        delete.ExecuteNonQuery();
        // The name is the primary key and the join is on a unique id, so there is at most one
        // match.
        return found[0];
    }

    private void PrepareWriteCommands()
    {
        insertSubmission = Connection.CreateCommand();
        insertSubmission.CommandText = """
            INSERT INTO submissions (submitted_at, name, score, address_hash)
            VALUES ($at, $name, $score, $hash) RETURNING id;
            """;
        // These indexes are used by WriteBatchAsync: time 0, name 1, score 2, hash 3. The upsert
        // below has a different order, so change each list together with its assignments.
        insertSubmission.Parameters.Add("$at", SqliteType.Text);
        insertSubmission.Parameters.Add("$name", SqliteType.Text);
        insertSubmission.Parameters.Add("$score", SqliteType.Integer);
        insertSubmission.Parameters.Add("$hash", SqliteType.Text);
        insertSubmission.Prepare();

        upsertScore = Connection.CreateCommand();
        // The SELECT yields no row for a banned name, so nothing is inserted or updated. The
        // strict > lets the earlier of two equal scores keep its seq and thus its rank.
        upsertScore.CommandText = """
            INSERT INTO scores (name, score, seq, achieved_at)
            SELECT $name, $score, $seq, $at WHERE NOT EXISTS (SELECT 1 FROM bans WHERE name = $name)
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

    /// <summary>Before the schema statements: refuse a newer database untouched. After: record our version.</summary>
    private void CheckSchemaVersion(SqliteTransaction tx, bool before)
    {
        // A new database has no version table yet, and the query below would fail on it.
        if (before && Scalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version';", tx) is 0L)
            return;
        // On an empty table max gives DBNull, which matches neither long pattern, so the second
        // pass records the version.
        object? version = Scalar("SELECT max(version) FROM schema_version;", tx);
        if (version is long stored && stored > SchemaVersion)
        {
            throw new ScoreStoreException(
                $"{path} has schema version {version}, newer than this service's {SchemaVersion}.");
        }
        // Reads as before || (version is current). With 1 stored, the first pass returns here,
        // SchemaSql runs, and the second pass replaces 1 with 2; with 3 stored, the first pass has
        // already thrown.
        if (before || version is long current && current == SchemaVersion)
            return;
        using var command = Connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES ($version);";
        command.Parameters.AddWithValue("$version", SchemaVersion);
        command.ExecuteNonQuery();
    }

    private string StoredSalt(SqliteTransaction tx)
    {
        using var command = Connection.CreateCommand();
        command.Transaction = tx;
        // The first open stores the new salt. On later opens the insert does nothing, the fresh
        // salt is discarded and the stored one is read, so the salt stays the same across
        // restarts.
        command.CommandText = """
            INSERT INTO settings (key, value) VALUES ($key, $salt) ON CONFLICT (key) DO NOTHING;
            SELECT value FROM settings WHERE key = $key;
            """;
        command.Parameters.AddWithValue("$key", SaltSource.SettingKey);
        command.Parameters.AddWithValue("$salt", SaltSource.NewSalt());
        return (string)command.ExecuteScalar()!;
    }

    /// <param name="lenient">For a row about to be deleted: what cannot be read is shown as 0 or the minimum date, so a damaged row can still be removed.</param>
    private List<StoredEntry> ReadStored(SqliteCommand command, bool lenient = false)
    {
        var all = new List<StoredEntry>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            string name = Name(reader);
            if (lenient)
            {
                // Each column falls back on its own: a stored score of 3000000000 does not fit an
                // int and shows as 0, while a readable date in the same row is kept.
                all.Add(new StoredEntry(
                    name,
                    reader.GetValue(1) is long score and >= int.MinValue and <= int.MaxValue ? (int)score : 0,
                    reader.GetValue(2) is long seq ? seq : 0,
                    reader.GetValue(3) is string at && DateTime.TryParse(at, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date) ? date : DateTime.MinValue,
                    reader.GetValue(4) as string));
                continue;
            }
            // Strict reading throws on a bad value, so a listing does not show invented data.
            all.Add(new StoredEntry(
                name,
                StoredRows.Score(reader.GetValue(1), name),
                reader.GetInt64(2),
                Date(reader.GetValue(3), name),
                reader.IsDBNull(4) ? null : reader.GetString(4)));
        }
        return all;
    }

    /// <summary>
    /// Expects the name in column 0 of the query. SQLite allows NULL and blobs in a TEXT PRIMARY
    /// KEY column, hence the type check.
    /// </summary>
    private static string Name(SqliteDataReader reader)
    {
        if (reader.GetValue(0) is string name)
            return name;
        throw new ScoreStoreException("A stored entry has no name (NULL or not text).");
    }

    private DateTime Date(object value, string name)
    {
        // RoundtripKind keeps a time stored as UTC in UTC instead of converting it to local time.
        if (value is string text && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date))
            return date;
        throw new ScoreStoreException($"The stored entry \"{StoredRows.Printable(name)}\" in {path} has a date that cannot be read.");
    }

    /// <summary>
    /// While a transaction is open it must be passed in, or the provider refuses the command. The
    /// SQL runs as given, so pass constant text and use a parameterized command for values.
    /// </summary>
    private void Execute(string sql, SqliteTransaction? tx = null)
    {
        using var command = Connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// SQLite integers arrive as long, which is why callers compare with 0L. No row gives null, but
    /// an SQL NULL gives DBNull.
    /// </summary>
    private object? Scalar(string sql, SqliteTransaction? tx = null)
    {
        using var command = Connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
