using System.Net;
using Microsoft.Data.Sqlite;
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests;

public sealed class ForwardedHeadersTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// submissions or settings.
    /// </summary>
    private readonly SqliteBackend backend = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync() => backend.DisposeAsync().AsTask();

    [Theory]
    [InlineData("known proxy", "127.0.0.1", "")]
    [InlineData("known network", "", "127.0.0.0/8")]
    public async Task Behind_a_known_proxy_each_player_has_a_budget_of_their_own(string label, string proxies, string networks)
    {
        _ = label;
        var options = backend.Options();
        // Two posts pass at once and the next token takes about a minute to come back, so a third
        // post right after them is refused.
        options.PostRateLimit = new RateLimitSetting { Burst = 2, PerMinute = 1 };
        options.KnownProxies = proxies;
        options.KnownNetworks = networks;
        await using var running = await RunningServer.StartAsync(options);

        // The posts are awaited one after another, which makes the third the refused one.
        var ann = new[] { await PostFrom(running, "Ann", "203.0.113.7"), await PostFrom(running, "Ann", "203.0.113.7"), await PostFrom(running, "Ann", "203.0.113.7") };
        var bob = await PostFrom(running, "Bob", "198.51.100.9");

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], ann.Select(a => a.Status));
        Assert.Equal(HttpStatusCode.OK, bob.Status);
        var hashes = AddressHashes();
        // Ann's address and Bob's give two hashes; had the proxy's own address been recorded,
        // there would be one.
        Assert.Equal(2, hashes.Distinct().Count());
    }

    [Fact]
    public async Task Forwarded_headers_from_anyone_not_listed_are_ignored()
    {
        var options = backend.Options();
        options.PostRateLimit = new RateLimitSetting { Burst = 2, PerMinute = 1 };
        options.KnownProxies = "10.9.8.7";
        await using var running = await RunningServer.StartAsync(options);

        var answers = new[]
        {
            await PostFrom(running, "Ann", "203.0.113.1"),
            await PostFrom(running, "Bob", "203.0.113.2"),
            await PostFrom(running, "Cid", "203.0.113.3"),
        };

        // All three come from 127.0.0.1, whatever they claim, and share one budget.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], answers.Select(a => a.Status));
        Assert.Single(AddressHashes().Distinct());
    }

    [Fact]
    public async Task IPv6_clients_share_a_budget_per_64_bit_prefix()
    {
        var options = backend.Options();
        options.PostRateLimit = new RateLimitSetting { Burst = 2, PerMinute = 1 };
        options.KnownProxies = "127.0.0.1";
        await using var running = await RunningServer.StartAsync(options);

        // All three addresses begin with 2001:db8:1:2, the first 64 bits, and differ after that.
        // The third also has brackets and a port, which must be stripped before the prefix is
        // taken.
        var samePrefix = new[]
        {
            await PostFrom(running, "Ann", "2001:db8:1:2::1"),
            await PostFrom(running, "Bob", "2001:db8:1:2:aaaa:bbbb:cccc:dddd"),
            await PostFrom(running, "Cid", "[2001:db8:1:2::ffff]:4711"),
        };
        // The fourth group is 3 instead of 2, so this is another /64 with a fresh budget.
        var nextPrefix = await PostFrom(running, "Dan", "2001:db8:1:3::1");

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], samePrefix.Select(a => a.Status));
        Assert.Equal(HttpStatusCode.OK, nextPrefix.Status);
    }

    [Theory]
    [InlineData("KnownProxies", "10.0.0.300")]
    [InlineData("KnownNetworks", "10.0.0.0/33")]
    [InlineData("KnownNetworks", "everyone")]
    public async Task A_proxy_setting_that_does_not_parse_stops_the_start_with_one_line(string setting, string value)
    {
        var (code, _, error) = await ServiceProcess.RunAsync("--SqlitePath", backend.DatabasePath, "--" + setting, value);

        Assert.Equal(1, code);
        Assert.StartsWith($"error: {setting}:", error);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private static Task<ScoreResponse> PostFrom(RunningServer running, string name, string forwardedFor) =>
        running.Client.PostWithHeadersAsync(name, 10, ("X-Forwarded-For", forwardedFor));

    private List<string> AddressHashes()
    {
        // Without pooling, disposing the connection really closes the file, so this read leaves no
        // handle behind on the backend's database.
        using var connection = new SqliteConnection($"Data Source={backend.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT address_hash FROM submissions ORDER BY id";
        using var reader = command.ExecuteReader();
        var hashes = new List<string>();
        while (reader.Read())
            hashes.Add(reader.GetString(0));
        return hashes;
    }
}
