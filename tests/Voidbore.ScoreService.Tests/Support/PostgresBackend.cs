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
        string schema = "t_" + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new NpgsqlConnection(baseConnection))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema };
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

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(adminConnection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {Schema} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }
}
