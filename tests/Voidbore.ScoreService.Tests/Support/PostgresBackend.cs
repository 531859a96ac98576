/*
 * Gives a test its own PostgreSQL schema and the connection string that leads into it. CreateAsync
 * makes the schema first, then builds a string whose search path and application name are both the
 * schema name. Servers and ExecuteAsync use that string, while creating, terminating and dropping
 * go through the plain one. DisposeAsync removes the schema, so servers using it should be stopped
 * before.
 */
using Npgsql;

namespace Voidbore.ScoreService.Tests.Support;

/// <summary>A schema of its own in the test database, so tests running side by side never meet.</summary>
public sealed class PostgresBackend : IScoreBackend
{
    private readonly string adminConnection;

    private PostgresBackend(string adminConnection, string schema, string connection)
    {
        this.adminConnection = adminConnection;
        Schema = schema;
        Connection = connection;
    }

    public string Schema { get; }

    public string Connection { get; }

    public static async Task<PostgresBackend> CreateAsync()
    {
        string baseConnection = TestPostgres.ConnectionString;
        // "t_" plus 16 lowercase hex digits is a valid identifier without quotes, so it can be put
        // straight into the SQL; schema names cannot be passed as parameters.
        string schema = "t_" + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new NpgsqlConnection(baseConnection))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        // The search path lets unqualified table names resolve to this schema. The application
        // name marks the connections for TerminateConnectionsAsync; its 18 characters fit
        // PostgreSQL's limit of 63 bytes, so it is not cut short.
        var builder = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema, ApplicationName = schema };
        return new PostgresBackend(baseConnection, schema, builder.ConnectionString);
    }

    public ScoreServiceOptions Options() => new()
    {
        Storage = ScoreStorageKind.Postgres,
        PostgresConnection = Connection,
        PostRateLimit = new RateLimitSetting(),
        GetRateLimit = new RateLimitSetting(),
        MaxConnectionsPerClient = 0,
    };

    /// <summary>Runs SQL in this backend's schema.</summary>
    public async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(Connection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>What a server restart or a failover does to the service's open connections: they are dropped under it.</summary>
    public async Task<int> TerminateConnectionsAsync()
    {
        await using var connection = new NpgsqlConnection(adminConnection);
        await connection.OpenAsync();
        // Matching on the application name spares the connections of tests running alongside.
        await using var command = new NpgsqlCommand(
            "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = $1 AND pid <> pg_backend_pid()", connection);
        command.Parameters.Add(new NpgsqlParameter { Value = Schema });
        // count returns a bigint, so the boxed value must be unboxed as long before it is narrowed
        // to int.
        return (int)(long)(await command.ExecuteScalarAsync())!;
    }

    public async ValueTask DisposeAsync()
    {
        // Closes idle pooled connections in the whole process, not just this backend's.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(adminConnection);
        await connection.OpenAsync();
        // CASCADE is needed because the schema still contains the service's tables.
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {Schema} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }
}
