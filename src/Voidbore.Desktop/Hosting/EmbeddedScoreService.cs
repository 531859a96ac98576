using Voidbore.Runtime.Services;
using Voidbore.ScoreService;

namespace Voidbore.Desktop.Hosting;

/// <summary>
/// The score service started inside the game's process, on a free loopback port with SQLite in the
/// player's data folder, so a fresh checkout plays with a working global board over real HTTP.
/// It starts on a worker thread while the window opens.
/// </summary>
public sealed class EmbeddedScoreService : IDisposable
{
    private readonly Task<ScoreServer?> starting;
    private readonly DebugLog log;
    private readonly string? contentRoot;

    private EmbeddedScoreService(DebugLog log, string? contentRoot)
    {
        this.log = log;
        this.contentRoot = contentRoot;
        starting = Task.Run(StartAsync);
    }

    /// <summary>Starts the service; it verifies replays with the content the game flies (<paramref name="contentRoot"/>).</summary>
    public static EmbeddedScoreService Begin(DebugLog log, string? contentRoot = null) => new(log, contentRoot);

    public static string DatabasePath => Path.Combine(UserFolders.Data, "scores.db");

    /// <summary>The address the game should post to, or an empty one when the service could not start.</summary>
    public string WaitForAddress()
    {
        var server = starting.GetAwaiter().GetResult();
        return server is null ? "" : server.ScoreAddress.ToString();
    }

    private async Task<ScoreServer?> StartAsync()
    {
        try
        {
            return await ScoreServer.StartAsync(new ScoreServiceOptions
            {
                Urls = "http://127.0.0.1:0",
                SqlitePath = DatabasePath,
                Runs = { ContentRoot = contentRoot },
            }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The game still plays with the local list alone.
            log.Write($"The embedded score service could not start: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        try
        {
            var server = starting.GetAwaiter().GetResult();
            server?.StopAsync().Wait(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is AggregateException or ObjectDisposedException or InvalidOperationException)
        {
            log.Write($"The embedded score service did not stop cleanly: {e.Message}");
        }
    }
}
