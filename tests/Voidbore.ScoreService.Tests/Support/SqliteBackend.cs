namespace Voidbore.ScoreService.Tests.Support;

public sealed class SqliteBackend : IScoreBackend
{
    private readonly TempFolder folder = new();

    public string DatabasePath => folder.File("scores.db");

    public ScoreServiceOptions Options() => new()
    {
        Storage = ScoreStorageKind.Sqlite,
        SqlitePath = DatabasePath,
        PostRateLimit = new RateLimitSetting(),
        GetRateLimit = new RateLimitSetting(),
        ExternalChangePollSeconds = 0.2,
        // Every test client is 127.0.0.1 with up to 64 connections.
        MaxConnectionsPerClient = 0,
    };

    public ValueTask DisposeAsync()
    {
        // Pooled handles would keep the file open past the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        folder.Dispose();
        return ValueTask.CompletedTask;
    }
}
