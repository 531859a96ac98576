namespace Voidbore.ScoreService;

public sealed class ScoreServiceOptions
{
    /// <summary>Where to listen, ';'-separated; port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    public ScoreStorageKind Storage { get; set; } = ScoreStorageKind.Sqlite;

    /// <summary>Empty: "scores.db" in the user's data folder under "voidbore".</summary>
    public string? SqlitePath { get; set; }

    public string? PostgresConnection { get; set; }

    public int ListSize { get; set; } = 100;

    public RateLimitSetting PostRateLimit { get; set; } = new() { Burst = 10, PerMinute = 30 };

    public RateLimitSetting GetRateLimit { get; set; } = new() { Burst = 120, PerMinute = 600 };

    /// <summary>Salt for the audit table's address hashes; empty: a random salt kept in the database.</summary>
    public string? AddressSalt { get; set; }

    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>How often an SQLite-backed service looks for writes by other processes (moderation).</summary>
    public double ExternalChangePollSeconds { get; set; } = 2;

    /// <summary>Benchmarks only (internal, so no setting can turn it on): serve this text at <see cref="ScoreServer.BaselinePath"/> through the same pipeline.</summary>
    internal string? BaselineText { get; set; }

    /// <summary>Receives the service's own log lines (start, storage faults). Null: silent.</summary>
    public Action<string>? Log { get; set; }

    internal void Validate()
    {
        if (ListSize < 1)
            throw new ArgumentException("ListSize must be at least 1.");
        if (MaxBodyBytes < 64)
            throw new ArgumentException("MaxBodyBytes must be at least 64.");
        if (Storage == ScoreStorageKind.Postgres && string.IsNullOrWhiteSpace(PostgresConnection))
            throw new ArgumentException("Storage is postgres but PostgresConnection is not set.");
    }
}
