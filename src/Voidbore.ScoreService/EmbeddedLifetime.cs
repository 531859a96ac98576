using Microsoft.Extensions.Hosting;

namespace Voidbore.ScoreService;

/// <summary>Keeps the host from taking Ctrl+C and SIGTERM: inside the game the game decides when to stop.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
