using System.Collections.Concurrent;
using Npgsql;
using Voidbore.ScoreService.Storage;

namespace Voidbore.ScoreService.Tests.Support;

/// <summary>
/// Listens on the score channel as one more instance would, and keeps which server processes
/// (backends) sent what it heard, so a test can tell its own instances' notifications from those
/// of tests running beside it in the same database.
/// </summary>
public sealed class ChannelListener : IAsyncDisposable
{
    private readonly NpgsqlConnection connection;
    private readonly string applicationName;
    private readonly ConcurrentQueue<int> senders = new();

    private ChannelListener(NpgsqlConnection connection, string applicationName)
    {
        this.connection = connection;
        this.applicationName = applicationName;
        connection.Notification += (_, e) => senders.Enqueue(e.PID);
    }

    /// <param name="applicationName">The application name of the connections whose notifications count.</param>
    public static async Task<ChannelListener> StartAsync(string applicationName)
    {
        var connection = new NpgsqlConnection(TestPostgres.ConnectionString);
        await connection.OpenAsync();
        var listener = new ChannelListener(connection, applicationName);
        await using var command = new NpgsqlCommand("LISTEN " + PostgresScoreStore.Channel, connection);
        await command.ExecuteNonQueryAsync();
        return listener;
    }

    /// <summary>True once a notification came from a connection, still open, with the application name.</summary>
    public async Task<bool> HeardFromOwnConnectionAsync()
    {
        while (await connection.WaitAsync(50))
        {
        }
        int[] pids = senders.ToArray();
        if (pids.Length == 0)
            return false;
        await using var command = new NpgsqlCommand(
            "SELECT count(*) FROM pg_stat_activity WHERE pid = ANY($1) AND application_name = $2", connection);
        command.Parameters.Add(new NpgsqlParameter { Value = pids });
        command.Parameters.Add(new NpgsqlParameter { Value = applicationName });
        return (long)(await command.ExecuteScalarAsync())! > 0;
    }

    public ValueTask DisposeAsync() => connection.DisposeAsync();
}
