using System.Net;
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests;

/// <summary>Each test opens thousands of sockets; one at a time keeps them from starving each other.</summary>
[CollectionDefinition(nameof(ConnectionLimitTests), DisableParallelization = true)]
[Collection(nameof(ConnectionLimitTests))]
public sealed class ConnectionLimitTests
{
    private const int DescriptorLimit = 1024;

    [Fact]
    public async Task With_1024_descriptors_and_5000_idle_connections_from_a_few_clients_another_client_still_reads_the_list()
    {
        using var folder = new TempFolder();
        using var service = await ServiceProcess.StartAsync(DescriptorLimit, "--SqlitePath", folder.File("scores.db"), "--GetRateLimit:Burst", "0");
        using var client = new ScoreClient(service.BaseAddress);
        await client.PostAsync("Ann", 500);

        using var idle = await IdleConnections.OpenAsync(service.BaseAddress.Port, 5000, sourceAddresses: 5);
        await Task.Delay(500);
        int held = idle.Held();
        var answers = new List<ScoreResponse>();
        for (int i = 0; i < 20; i++)
        {
            using var fresh = new ScoreClient(service.BaseAddress);
            answers.Add(await fresh.GetAsync());
        }

        Assert.False(service.HasExited);
        // 32 per client by default: five clients hold 160 between them.
        Assert.InRange(held, 1, 5 * 32);
        Assert.All(answers, answer => Assert.Equal("Ann__%%__500\n", answer.Body));
    }

    [Fact]
    public async Task With_1024_descriptors_5000_idle_connections_from_many_clients_cannot_kill_the_service()
    {
        using var folder = new TempFolder();
        using var service = await ServiceProcess.StartAsync(DescriptorLimit,
            "--SqlitePath", folder.File("scores.db"), "--GetRateLimit:Burst", "0", "--IdleTimeoutSeconds", "2");
        using (var client = new ScoreClient(service.BaseAddress))
            await client.PostAsync("Ann", 500);

        using var idle = await IdleConnections.OpenAsync(service.BaseAddress.Port, 5000, sourceAddresses: 250);
        await Task.Delay(500);
        int descriptors = service.OpenDescriptors;
        // The cap may be full for a moment; idle connections are dropped within the idle time, and then a reader gets in.
        var answer = await Eventually.ReachAsync(async () =>
        {
            try
            {
                using var fresh = new ScoreClient(service.BaseAddress);
                return await fresh.GetAsync();
            }
            catch (HttpRequestException)
            {
                return null;
            }
        }, r => r is { Status: HttpStatusCode.OK } || service.HasExited, seconds: 30);

        Assert.False(service.HasExited, service.Errors);
        // Connections past the cap wait in the kernel's backlog: the service's table keeps room to spare.
        Assert.InRange(descriptors, 300, DescriptorLimit - 100);
        Assert.Equal("Ann__%%__500\n", answer?.Body);
        // Every idle connection is dropped in turn, the ones that waited in the backlog too.
        Assert.Equal(0, await Eventually.ReachAsync(() => Task.FromResult(idle.Held()), held => held == 0, seconds: 60));
        Assert.False(service.HasExited, service.Errors);
    }

    [Fact]
    public async Task One_client_holds_at_most_its_share_of_connections()
    {
        await using var backend = new SqliteBackend();
        var options = backend.Options();
        options.MaxConnectionsPerClient = 8;
        await using var running = await RunningServer.StartAsync(options);

        using var idle = await IdleConnections.OpenAsync(running.Server.BaseAddress.Port, 20, sourceAddresses: 1);
        await Task.Delay(300);

        Assert.Equal(8, idle.Held());
        // Another address is not hurt by the first one's connections.
        Assert.Equal(HttpStatusCode.OK, (await running.Client.GetAsync()).Status);
    }
}
