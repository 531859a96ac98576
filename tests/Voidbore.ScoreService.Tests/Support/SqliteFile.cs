/*
 * Opens a score database directly with SQLite to run statements or read one value, and can prepare
 * a filled database by running a real server on it. Execute and Scalar use unpooled connections,
 * so no file handle outlives the call.
 */
using Microsoft.Data.Sqlite;

namespace Voidbore.ScoreService.Tests.Support;

/// <summary>Writes straight into a score database, around the service, the way damage or a careless tool would.</summary>
public static class SqliteFile
{
    public static void Execute(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public static object? Scalar(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>A database the service made, with <paramref name="entries"/> entries, closed and checkpointed.</summary>
    public static async Task<string> CreateAsync(TempFolder folder, int entries = 3)
    {
        string path = folder.File("scores.db");
        var options = new ScoreServiceOptions
        {
            SqlitePath = path,
            PostRateLimit = new RateLimitSetting(),
            GetRateLimit = new RateLimitSetting(),
            MaxConnectionsPerClient = 0,
        };
        await using (var running = await RunningServer.StartAsync(options))
        {
            // With the default of 3 this posts pilot0 with 100, pilot1 with 200 and pilot2 with
            // 300.
            for (int i = 0; i < entries; i++)
                await running.Client.PostAsync($"pilot{i}", 100 * (i + 1));
        }
        // The server is already disposed here. The checkpoint moves what is left in the
        // write-ahead log into the main file and empties the log, so a test that damages or copies
        // scores.db works on all the entries.
        Execute(path, "PRAGMA wal_checkpoint(TRUNCATE);");
        SqliteConnection.ClearAllPools();
        return path;
    }
}
