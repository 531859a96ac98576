/*
 * Couples an in-process ScoreServer with a ScoreClient built from the address the server reports,
 * so the pair can only be made through StartAsync, after the server has started.
 */
namespace Voidbore.ScoreService.Tests.Support;

/// <summary>A real server on 127.0.0.1 with a client pointed at it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private RunningServer(ScoreServer server)
    {
        Server = server;
        Client = new ScoreClient(server.BaseAddress);
    }

    public ScoreServer Server { get; }

    public ScoreClient Client { get; }

    public static async Task<RunningServer> StartAsync(ScoreServiceOptions options) =>
        new(await ScoreServer.StartAsync(options));

    /// <summary>
    /// The client's connections close before the server shuts down.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
    }
}
