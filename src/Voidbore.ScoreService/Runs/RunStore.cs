/*
 * Keeps posted runs, their verification queue and the claims in SQLite or PostgreSQL, through
 * mostly shared SQL. A run enters by AddAsync, is taken by TakeAsync, held by RenewAsync and
 * settled by FinishAsync. FinishAsync and ClaimAsync look for each other's rows, so run and claim
 * are paired whichever comes first. OpenAsync has to run before the other calls, as it makes the
 * tables and, for PostgreSQL, the data source. Each operation opens its own connection, and Guard
 * turns database failures into ScoreStoreException.
 */
using System.Data;
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Voidbore.ScoreService.Storage;

namespace Voidbore.ScoreService.Runs;

/// <summary>
/// Posted runs, the verification queue and the claims waiting for a run, in the same database as the
/// scores. The queue is the runs table itself: a worker takes the oldest pending run whose lease has
/// run out (PostgreSQL: <c>FOR UPDATE SKIP LOCKED</c>, so workers on many machines never take one run
/// together), renews the lease while it flies the run, and its result counts only while it still holds
/// the lease. A worker that dies simply stops renewing, and another takes the run.
/// </summary>
internal sealed class RunStore : IAsyncDisposable
{
    // Serializes schema creation when several processes start at once.
    private const long SchemaLockKey = 0x566F6964526E7321;

    /// <summary>
    /// Runs at each start, so every statement carries IF NOT EXISTS. That leaves an existing table
    /// as it is: a column added here does not reach a database made earlier. The partial index
    /// run_claims_open covers only claims still waiting for a run.
    /// </summary>
    private const string SqliteSchema = """
        CREATE TABLE IF NOT EXISTS runs (
            id TEXT PRIMARY KEY,
            seq INTEGER NOT NULL,
            received_ms INTEGER NOT NULL,
            address_hash TEXT NOT NULL,
            name TEXT NOT NULL,
            claimed_score INTEGER NOT NULL,
            daily INTEGER NOT NULL,
            run_date TEXT,
            replay BLOB NOT NULL,
            state TEXT NOT NULL,
            score INTEGER,
            reason TEXT,
            worker TEXT,
            lease_ms INTEGER,
            attempts INTEGER NOT NULL DEFAULT 0,
            finished_by TEXT,
            finished_ms INTEGER,
            backs_claim INTEGER NOT NULL DEFAULT 0,
            fingerprint TEXT NOT NULL DEFAULT '');
        CREATE INDEX IF NOT EXISTS runs_queue ON runs (state, seq);
        CREATE INDEX IF NOT EXISTS runs_fingerprint ON runs (fingerprint);
        CREATE INDEX IF NOT EXISTS runs_board ON runs (state, score DESC, seq);
        CREATE TABLE IF NOT EXISTS run_claims (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL,
            score INTEGER NOT NULL,
            address_hash TEXT NOT NULL,
            claimed_ms INTEGER NOT NULL,
            run_id TEXT);
        CREATE INDEX IF NOT EXISTS run_claims_open ON run_claims (name, score) WHERE run_id IS NULL;
        """;

    /// <summary>
    /// Must offer the same table and column names as the SQLite schema, since the queries are
    /// shared. The "C" collation compares names by their bytes, whatever the database's locale.
    /// Here seq comes from a sequence.
    /// </summary>
    private static readonly string[] PostgresSchema =
    [
        """
        CREATE TABLE IF NOT EXISTS runs (
            id text PRIMARY KEY,
            seq bigserial NOT NULL,
            received_ms bigint NOT NULL,
            address_hash text NOT NULL,
            name text COLLATE "C" NOT NULL,
            claimed_score integer NOT NULL,
            daily integer NOT NULL,
            run_date text,
            replay bytea NOT NULL,
            state text NOT NULL,
            score integer,
            reason text,
            worker text,
            lease_ms bigint,
            attempts integer NOT NULL DEFAULT 0,
            finished_by text,
            finished_ms bigint,
            backs_claim integer NOT NULL DEFAULT 0,
            fingerprint text NOT NULL DEFAULT '')
        """,
        "CREATE INDEX IF NOT EXISTS runs_queue ON runs (state, seq)",
        "CREATE INDEX IF NOT EXISTS runs_fingerprint ON runs (fingerprint)",
        "CREATE INDEX IF NOT EXISTS runs_board ON runs (state, score DESC, seq)",
        """
        CREATE TABLE IF NOT EXISTS run_claims (
            id bigserial PRIMARY KEY,
            name text COLLATE "C" NOT NULL,
            score integer NOT NULL,
            address_hash text NOT NULL,
            claimed_ms bigint NOT NULL,
            run_id text)
        """,
        "CREATE INDEX IF NOT EXISTS run_claims_open ON run_claims (name, score) WHERE run_id IS NULL",
    ];

    /// <summary>
    /// ReadRuns reads these columns by position, so a change of order or number has to be made
    /// there too. The replay is left out, so reading a run's status does not load its bytes.
    /// </summary>
    private const string RunColumns = "id, state, name, claimed_score, score, reason, daily, run_date, received_ms, finished_ms";

    private readonly bool postgres;
    private readonly string connectionString;
    /// <summary>
    /// Stays null with SQLite, and with PostgreSQL until OpenAsync has run.
    /// </summary>
    private NpgsqlDataSource? dataSource;

    private RunStore(bool postgres, string connectionString)
    {
        this.postgres = postgres;
        this.connectionString = connectionString;
    }

    public static RunStore Create(ScoreServiceOptions options)
    {
        if (options.Storage == ScoreStorageKind.Postgres)
            return new RunStore(true, options.PostgresConnection!);
        // A blank path falls back to the default one. The result is made absolute, so a later
        // change of the working directory cannot point new connections at another file.
        string path = string.IsNullOrWhiteSpace(options.SqlitePath) ? ScoreDataFolder.DefaultSqlitePath() : options.SqlitePath;
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path.GetFullPath(path),
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 30,
            Pooling = true,
        };
        return new RunStore(false, builder.ConnectionString);
    }

    /// <summary>The database clock in PostgreSQL (workers on several machines agree on leases); the process's in SQLite.</summary>
    private string Now => postgres ? "(extract(epoch from clock_timestamp()) * 1000)::bigint" : "@now";

    public async Task OpenAsync(CancellationToken ct)
    {
        await Guard(async () =>
        {
            if (postgres)
            {
                dataSource = NpgsqlDataSource.Create(connectionString);
                await using var connection = await dataSource.OpenConnectionAsync(ct);
                await using var tx = await connection.BeginTransactionAsync(ct);
                // Held until the transaction ends, so a second process waits here and then finds
                // the tables in place.
                await Execute(connection, tx, "SELECT pg_advisory_xact_lock(@key)", ct, ("key", SchemaLockKey));
                foreach (string statement in PostgresSchema)
                    await Execute(connection, tx, statement, ct);
                await tx.CommitAsync(ct);
            }
            else
            {
                await using var connection = await OpenAsyncCore(ct);
                // With a write-ahead log, readers go on while one connection writes. The mode is
                // stored in the database file.
                await Execute(connection, null, "PRAGMA journal_mode=WAL;", ct);
                await Execute(connection, null, SqliteSchema, ct);
            }
            // Guard needs a result type; this value is ignored.
            return 0;
        });
    }

    /// <summary>
    /// Stores a posted run and returns its id and its reason when it was refused on arrival. A run whose
    /// flight (seed, day and input, the name aside) was posted before and not refused is a copy: refused.
    /// </summary>
    public Task<(string Id, string? Reason)> AddAsync(NewRun run, CancellationToken ct) => Guard(async () =>
    {
        // Format "N" gives 32 hexadecimal digits without dashes, which fit into a URL path as they
        // are.
        string id = Guid.NewGuid().ToString("N");
        await using var connection = await OpenAsyncCore(ct);
        // A run refused on arrival keeps its own reason, and an empty fingerprint identifies no
        // flight, so neither is compared. Earlier refused runs do not count: a flight may be
        // posted again after a refusal.
        if (run.Reason is null && run.Fingerprint.Length > 0)
        {
            await using var earlier = Command(connection, null,
                "SELECT id FROM runs WHERE fingerprint = @fingerprint AND state <> 'refused' ORDER BY seq LIMIT 1", ("fingerprint", run.Fingerprint));
            // The copy is still stored, as refused, so its poster can ask for the reason, which
            // names the earlier run.
            if (await earlier.ExecuteScalarAsync(ct) is string original)
                run = run with { Reason = Verification.RefusalReason.Of(Verification.RefusalReason.AlteredInput, $"a copy of run {original}, posted before under another name or again") };
        }
        // SQLite numbers the row inside the insert itself: with 41 as the highest seq the new run
        // gets 42, and in an empty table 1. PostgreSQL draws the number from the column's
        // sequence.
        string seq = postgres ? "DEFAULT" : "(SELECT coalesce(max(seq), 0) + 1 FROM runs)";
        // The reason decides three columns together. Without one the run is pending and has no
        // finish time; with one it is refused and finished at the moment it was received, so no
        // worker will take it.
        await Execute(connection, null, $"""
            INSERT INTO runs (id, seq, received_ms, address_hash, name, claimed_score, daily, run_date, replay, state, reason, finished_ms, fingerprint)
            VALUES (@id, {seq}, @received, @address, @name, @claimed, @daily, @date, @replay, @state, @reason, @finished, @fingerprint)
            """, ct, ("fingerprint", run.Fingerprint),
            ("id", id), ("received", Ms(run.ReceivedUtc)), ("address", run.AddressHash), ("name", run.Name),
            ("claimed", run.ClaimedScore), ("daily", run.Daily ? 1 : 0), ("date", DateText(run.RunDate)), ("replay", run.Replay),
            ("state", run.Reason is null ? "pending" : "refused"), ("reason", run.Reason),
            ("finished", run.Reason is null ? null : Ms(run.ReceivedUtc)));
        return (id, run.Reason);
    });

    public Task<StoredRun?> GetAsync(string id, CancellationToken ct) => Guard(async () =>
    {
        await using var connection = await OpenAsyncCore(ct);
        // The id is the primary key, so there is one row or none; an unknown id gives null.
        var rows = await ReadRuns(connection, $"SELECT {RunColumns} FROM runs WHERE id = @id", ct, ("id", id));
        return rows.Count == 0 ? null : rows[0];
    });

    public Task<byte[]?> GetReplayAsync(string id, CancellationToken ct) => Guard(async () =>
    {
        await using var connection = await OpenAsyncCore(ct);
        await using var command = Command(connection, null, "SELECT replay FROM runs WHERE id = @id", ("id", id));
        // An unknown id yields no value, which the cast turns into null.
        return await command.ExecuteScalarAsync(ct) as byte[];
    });

    /// <summary>Takes the oldest pending run no live worker holds; null when there is none.</summary>
    public Task<RunJob?> TakeAsync(string worker, TimeSpan lease, CancellationToken ct) => Guard(async () =>
    {
        await using var connection = await OpenAsyncCore(ct);
        // PostgreSQL passes over a row another worker is just taking, instead of waiting for it.
        // SQLite has no such clause and lets only one connection write at a time.
        string skipLocked = postgres ? " FOR UPDATE SKIP LOCKED" : "";
        // Choosing and marking are one statement, so no other worker gets in between. Taken at
        // 1,000,000 ms with a lease of 60 seconds, a run gets lease_ms 1,060,000 and can be taken
        // again from 1,060,001 if nobody renews it. A run never taken has a null lease and is free
        // at once.
        await using var command = Command(connection, null, $"""
            UPDATE runs SET worker = @worker, lease_ms = {Now} + @lease, attempts = attempts + 1
            WHERE id = (SELECT id FROM runs WHERE state = 'pending' AND (lease_ms IS NULL OR lease_ms < {Now})
                        ORDER BY seq LIMIT 1{skipLocked})
            RETURNING id, replay, address_hash
            """, ("worker", worker), ("lease", (long)lease.TotalMilliseconds), ("now", NowMs()));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
            return null;
        // The positions follow the RETURNING list above.
        return new RunJob(reader.GetString(0), (byte[])reader.GetValue(1), reader.GetString(2));
    });

    /// <summary>Extends the worker's hold on a run; false when it has lost it (another worker took it, or it is done).</summary>
    public Task<bool> RenewAsync(string id, string worker, TimeSpan lease, CancellationToken ct) => Guard(async () =>
    {
        await using var connection = await OpenAsyncCore(ct);
        // One changed row means the worker still holds the run. The lease's age is not tested: a
        // late renewal succeeds as long as no other worker has taken the run and it is still
        // pending. The new lease counts from now, not from the end of the old one.
        return await Execute(connection, null, $"UPDATE runs SET lease_ms = {Now} + @lease WHERE id = @id AND worker = @worker AND state = 'pending'", ct,
            ("lease", (long)lease.TotalMilliseconds), ("id", id), ("worker", worker), ("now", NowMs())) == 1;
    });

    /// <summary>
    /// Records the outcome if the worker still holds the run. A verified run in the same transaction
    /// takes the oldest open claim of its name and score; that claim is returned, to go on the list.
    /// </summary>
    public Task<(bool Recorded, RunClaim? Backed)> FinishAsync(string id, string worker, RunOutcome outcome, bool backClaims, CancellationToken ct) => Guard(async () =>
    {
        await using var connection = await OpenAsyncCore(ct);
        await using var tx = await BeginAsync(connection, ct);
        // Worker name and pending state decide who may record a result, not the lease time, so a
        // worker that overran its lease still counts if nobody replaced it.
        var rows = await ReadRuns(connection, $"SELECT {RunColumns} FROM runs WHERE id = @id AND worker = @worker AND state = 'pending'", ct, tx,
            ("id", id), ("worker", worker));
        // Nothing was changed; disposing the transaction without a commit ends it.
        if (rows.Count == 0)
            return (false, (RunClaim?)null);
        var run = rows[0];
        // Taken before the claims are searched and held until the commit. ClaimAsync takes the
        // same lock first, so whichever comes second sees what the other has committed. Without
        // claims to back there is nothing to wait for.
        if (postgres && backClaims && outcome.Verified)
            await LockName(connection, tx, run.Name, ct);
        // A verified run gets a score and no reason, a refused one a reason and no score. Leaving
        // the pending state takes it out of the queue, and later renewals for it fail.
        await Execute(connection, tx, $"""
            UPDATE runs SET state = @state, score = @score, reason = @reason, finished_by = @worker, finished_ms = {Now}, lease_ms = NULL
            WHERE id = @id
            """, ct, ("state", outcome.Verified ? "verified" : "refused"), ("score", outcome.Verified ? outcome.Score : null),
            ("reason", outcome.Verified ? null : outcome.Reason), ("worker", worker), ("id", id), ("now", NowMs()));
        RunClaim? backed = null;
        // Only a verified run can back a claim, and only where the caller asks for it.
        if (backClaims && outcome.Verified)
        {
            string skipLocked = postgres ? " FOR UPDATE SKIP LOCKED" : "";
            // Matches the simulated score, not the one claimed with the run: a run posted as 1200
            // but simulated as 1190 backs a claim of 1190 only. The lowest id is the oldest claim.
            // The inner blocks close the reader before the next command uses the same connection.
            await using (var command = Command(connection, tx, $"""
                UPDATE run_claims SET run_id = @id
                WHERE id = (SELECT id FROM run_claims WHERE run_id IS NULL AND name = @name AND score = @score ORDER BY id LIMIT 1{skipLocked})
                RETURNING name, score, address_hash, claimed_ms
                """, ("id", id), ("name", run.Name), ("score", outcome.Score)))
            await using (var reader = await command.ExecuteReaderAsync(ct))
            {
                if (await reader.ReadAsync(ct))
                    backed = new RunClaim(reader.GetString(0), reader.GetInt32(1), reader.GetString(2), FromMs(reader.GetInt64(3)));
            }
            // Marks the run as spent, or ClaimAsync would later let it back a second claim.
            if (backed is not null)
                await Execute(connection, tx, "UPDATE runs SET backs_claim = 1 WHERE id = @id", ct, ("id", id));
        }
        // Outcome and pairing become visible together; after a failure before this point neither
        // is kept, and the run is still pending.
        await tx.CommitAsync(ct);
        return (true, backed);
    });

    /// <summary>
    /// Keeps a score post as a claim. When a verified run of that name and score already waits for one,
    /// the claim is backed at once and true is returned: it may go on the list now.
    /// </summary>
    public Task<bool> ClaimAsync(RunClaim claim, CancellationToken ct) => Guard(async () =>
    {
        await using var connection = await OpenAsyncCore(ct);
        await using var tx = await BeginAsync(connection, ct);
        // The lock goes by a hash of the name. Two names with the same hash merely wait for each
        // other; the rows are still matched by the name itself.
        if (postgres)
            await LockName(connection, tx, claim.Name, ct);
        string skipLocked = postgres ? " FOR UPDATE SKIP LOCKED" : "";
        string? runId;
        // Looks for a verified run that backs no claim yet and marks it in the same statement, so
        // one run backs one claim. Of several, the one posted first is used.
        await using (var command = Command(connection, tx, $"""
            UPDATE runs SET backs_claim = 1
            WHERE id = (SELECT id FROM runs WHERE state = 'verified' AND backs_claim = 0 AND name = @name AND score = @score ORDER BY seq LIMIT 1{skipLocked})
            RETURNING id
            """, ("name", claim.Name), ("score", claim.Score)))
            runId = await command.ExecuteScalarAsync(ct) as string;
        // Stored either way: with the run's id the claim is settled, with null it stays open for
        // FinishAsync to find.
        await Execute(connection, tx, "INSERT INTO run_claims (name, score, address_hash, claimed_ms, run_id) VALUES (@name, @score, @address, @at, @run)", ct,
            ("name", claim.Name), ("score", claim.Score), ("address", claim.AddressHash), ("at", Ms(claim.ClaimedUtc)), ("run", runId));
        await tx.CommitAsync(ct);
        // True means backed, so the caller need not hold the post back.
        return runId is not null;
    });

    /// <summary>Each name's best verified run, best first; of the daily runs of <paramref name="dailyDate"/> only when it is set.</summary>
    public Task<List<BoardRow>> BoardAsync(DateOnly? dailyDate, int count, CancellationToken ct) => Guard(async () =>
    {
        await using var connection = await OpenAsyncCore(ct);
        // The date condition is added only for a daily board. Banned names are left out at reading
        // time, so their runs stay stored and show again after an unban. The bans table is not
        // part of the schemas above and has to exist in the same database.
        string filter = (dailyDate is null ? "" : " AND daily = 1 AND run_date = @date") + " AND name NOT IN (SELECT name FROM bans)";
        // Numbers each name's runs from best to worst and keeps the first. For runs of 900 (seq
        // 3), 900 (seq 7) and 500 the one with seq 3 stays: at equal scores the earlier post wins,
        // within a name and between names. The limit applies after this, so it counts names, not
        // runs.
        return await ReadBoard(connection, $"""
            SELECT id, name, score, run_date, finished_ms, daily FROM (
                SELECT id, name, score, run_date, finished_ms, daily, seq,
                       row_number() OVER (PARTITION BY name ORDER BY score DESC, seq ASC) AS place
                FROM runs WHERE state = 'verified'{filter}) best
            WHERE place = 1 ORDER BY score DESC, seq ASC LIMIT @count
            """, ct, ("date", DateText(dailyDate)), ("count", count));
    });

    /// <summary>The latest verified runs, newest first.</summary>
    public Task<List<BoardRow>> RecentAsync(int count, CancellationToken ct) => Guard(async () =>
    {
        await using var connection = await OpenAsyncCore(ct);
        // Ordered by the time of verification, with seq deciding within the same millisecond.
        // Unlike the board, a name may appear several times.
        return await ReadBoard(connection,
            "SELECT id, name, score, run_date, finished_ms, daily FROM runs WHERE state = 'verified' AND name NOT IN (SELECT name FROM bans) ORDER BY finished_ms DESC, seq DESC LIMIT @count",
            ct, ("count", count));
    });

    public async ValueTask DisposeAsync()
    {
        // Only the PostgreSQL data source outlives a call; the connections are disposed by the
        // methods that open them.
        if (dataSource is not null)
            await dataSource.DisposeAsync();
    }

    private async Task<DbConnection> OpenAsyncCore(CancellationToken ct)
    {
        // The caller owns the returned connection. Use before OpenAsync throws here, and Guard
        // passes that on as a ScoreStoreException.
        if (postgres)
            return await (dataSource ?? throw new InvalidOperationException("the run store is not open")).OpenConnectionAsync(ct);
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    // SQLite: take the write lock at the start, so a claim and a verification never both miss each other.
    private async Task<DbTransaction> BeginAsync(DbConnection connection, CancellationToken ct)
    {
        if (connection is SqliteConnection sqlite)
            return sqlite.BeginTransaction(deferred: false);
        // Under read committed each statement sees what was committed before it began. That is
        // what makes the name lock work: after waiting for it, the next query finds the other
        // side's rows.
        return await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
    }

    // PostgreSQL: one name's claim and verification take turns, so neither misses the other.
    private static Task LockName(DbConnection connection, DbTransaction tx, string name, CancellationToken ct) =>
        Execute(connection, tx, "SELECT pg_advisory_xact_lock(hashtext(@name))", ct, ("name", name));

    /// <summary>
    /// Builds a command the caller has to dispose. Values travel as parameters and never become
    /// part of the SQL text.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        // A command on a connection with an open SQLite transaction must carry that transaction,
        // or it throws when run.
        command.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            // Lets callers pass the same parameters for both databases: "now" is dropped for
            // PostgreSQL, whose SQL uses its own clock, and "date" for a board without a day. The
            // test is a plain text search, so a name that begins another parameter's name counts
            // as used as well.
            if (!sql.Contains("@" + name, StringComparison.Ordinal))
                continue;
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET wants DBNull for a database null, so a null reason or date is translated
            // here.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    private static async Task<int> Execute(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        // Gives the number of rows changed, which RenewAsync uses to see whether its condition
        // matched.
        return await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// For reads outside a transaction.
    /// </summary>
    private static Task<List<StoredRun>> ReadRuns(DbConnection connection, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters) =>
        ReadRuns(connection, sql, ct, null, parameters);

    private static async Task<List<StoredRun>> ReadRuns(DbConnection connection, string sql, CancellationToken ct, DbTransaction? tx, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var rows = new List<StoredRun>();
        while (await reader.ReadAsync(ct))
        {
            // Any text other than the two final states reads as pending.
            var state = reader.GetString(1) switch
            {
                "verified" => RunState.Verified,
                "refused" => RunState.Refused,
                _ => RunState.Pending,
            };
            // The positions are those of RunColumns. Whole numbers go through Convert because
            // SQLite hands them out as 64-bit values and PostgreSQL as 32-bit ones. Score, reason,
            // run date and finish time may be null.
            rows.Add(new StoredRun(
                reader.GetString(0), state, reader.GetString(2), Convert.ToInt32(reader.GetValue(3), CultureInfo.InvariantCulture),
                reader.IsDBNull(4) ? null : Convert.ToInt32(reader.GetValue(4), CultureInfo.InvariantCulture),
                reader.IsDBNull(5) ? null : reader.GetString(5),
                Convert.ToInt32(reader.GetValue(6), CultureInfo.InvariantCulture) == 1,
                reader.IsDBNull(7) ? null : ParseDate(reader.GetString(7)),
                FromMs(reader.GetInt64(8)),
                reader.IsDBNull(9) ? null : FromMs(reader.GetInt64(9))));
        }
        return rows;
    }

    /// <summary>
    /// Expects its query to select id, name, score, run_date, finished_ms and daily in this order,
    /// as both board queries do.
    /// </summary>
    private static async Task<List<BoardRow>> ReadBoard(DbConnection connection, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var rows = new List<BoardRow>();
        while (await reader.ReadAsync(ct))
        {
            // A board row has no nullable fields: a missing or unreadable run date becomes
            // 0001-01-01, the default of DateOnly.
            rows.Add(new BoardRow(reader.GetString(0), reader.GetString(1), Convert.ToInt32(reader.GetValue(2), CultureInfo.InvariantCulture),
                reader.IsDBNull(3) ? default : ParseDate(reader.GetString(3)) ?? default,
                reader.IsDBNull(4) ? default : FromMs(reader.GetInt64(4)),
                Convert.ToInt32(reader.GetValue(5), CultureInfo.InvariantCulture) == 1));
        }
        return rows;
    }

    /// <summary>
    /// Wraps the public operations so callers have one exception type to catch, with the cause kept
    /// inside it. A cancellation is not among the types listed and passes through unchanged.
    /// </summary>
    private static async Task<T> Guard<T>(Func<Task<T>> work)
    {
        try
        {
            return await work();
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException or IOException)
        {
            throw new ScoreStoreException($"The run store failed: {e.Message.ReplaceLineEndings(" ")}", e);
        }
    }

    /// <summary>
    /// The process clock, which serves as "now" for SQLite only.
    /// </summary>
    private static long NowMs() => Ms(DateTime.UtcNow);

    /// <summary>
    /// Sets the kind to UTC without converting, so the value passed in has to be UTC already; a
    /// local time would be stored shifted by its offset. Half a second past the start of 1970 gives
    /// 500, and fractions of a millisecond are dropped.
    /// </summary>
    private static long Ms(DateTime utc) => new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeMilliseconds();

    private static DateTime FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;

    /// <summary>
    /// Both databases keep the day as text, such as 2024-03-09, and the daily board compares it for
    /// equality, so writing and filtering must share this format.
    /// </summary>
    private static string? DateText(DateOnly? date) => date?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Text in any other format gives null instead of an exception, so one odd row does not break a
    /// whole list.
    /// </summary>
    private static DateOnly? ParseDate(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : null;
}
