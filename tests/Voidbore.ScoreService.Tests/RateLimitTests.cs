/*
 * Exercises the request budgets of the service with very small settings, so that a handful of
 * sequential calls uses them up. Posts and gets are counted apart, and the health address is not
 * counted at all. xUnit creates a new instance of the class for each test, so each one has its own
 * SQLite storage and disposes it through DisposeAsync.
 */
using System.Net;
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests;

public sealed class RateLimitTests : IAsyncLifetime
{
    private readonly SqliteBackend backend = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync() => backend.DisposeAsync().AsTask();

    [Fact]
    public async Task Posts_past_the_budget_get_429_with_retry_after_and_are_not_stored()
    {
        var options = backend.Options();
        // Three posts pass at once and the fourth is over. At one new permit a minute, a refill
        // does not interfere as long as the test stays well below that.
        options.PostRateLimit = new RateLimitSetting { Burst = 3, PerMinute = 1 };
        await using var running = await RunningServer.StartAsync(options);
        var client = running.Client;

        var allowed = new[] { await client.PostAsync("Ann", 1), await client.PostAsync("Bob", 2), await client.PostAsync("Cid", 3) };
        var refused = await client.PostAsync("Dan", 4);
        var list = await client.GetAsync();

        Assert.All(allowed, answer => Assert.Equal(HttpStatusCode.OK, answer.Status));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        // Must parse as a whole number of seconds; 0 would invite an immediate retry.
        Assert.True(int.TryParse(refused.RetryAfter, out int seconds) && seconds >= 1, $"Retry-After: {refused.RetryAfter}");
        Assert.Contains("too many requests", refused.Body);
        // Reading has its own budget, untouched by the posts.
        Assert.Equal(HttpStatusCode.OK, list.Status);
        Assert.Equal("Cid__%%__3\nBob__%%__2\nAnn__%%__1\n", list.Body);
    }

    [Fact]
    public async Task Gets_have_their_own_budget_and_health_is_exempt()
    {
        var options = backend.Options();
        options.GetRateLimit = new RateLimitSetting { Burst = 2, PerMinute = 1 };
        options.PostRateLimit = new RateLimitSetting { Burst = 5, PerMinute = 1 };
        await using var running = await RunningServer.StartAsync(options);
        var client = running.Client;

        var gets = new[] { await client.GetAsync(), await client.GetAsync(), await client.GetAsync() };
        // Three calls, one more than the get budget of 2, and made when that budget is already
        // spent.
        var health = new[] { await client.GetAsync("/healthz"), await client.GetAsync("/healthz"), await client.GetAsync("/healthz") };
        var post = await client.PostAsync("Ann", 10);

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], gets.Select(g => g.Status));
        Assert.NotNull(gets[2].RetryAfter);
        Assert.All(health, h => Assert.Equal(HttpStatusCode.OK, h.Status));
        Assert.Equal(HttpStatusCode.OK, post.Status);
    }
}
