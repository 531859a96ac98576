using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Voidbore.ScoreService.Board;
using Voidbore.ScoreService.Http;
using Voidbore.ScoreService.Storage;

namespace Voidbore.ScoreService;

/// <summary>
/// The global score service, runnable on its own (Program) or inside the game. Storage is opened
/// and the list loaded before the port opens, so a started server answers with the stored list.
/// </summary>
public sealed class ScoreServer : IAsyncDisposable
{
    public const string ScorePath = "/qumo/score.php";
    public const string HealthPath = "/healthz";
    internal const string BaselinePath = "/bench/constant";

    private readonly WebApplication app;
    private readonly ScoreWriter writer;
    private readonly IScoreStore store;
    private int stopped;

    private ScoreServer(WebApplication app, ScoreWriter writer, IScoreStore store, Uri baseAddress)
    {
        this.app = app;
        this.writer = writer;
        this.store = store;
        BaseAddress = baseAddress;
    }

    /// <summary>The first bound address, e.g. http://127.0.0.1:41235/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The full score address the game talks to.</summary>
    public Uri ScoreAddress => new(BaseAddress, ScorePath);

    public static async Task<ScoreServer> StartAsync(ScoreServiceOptions options, CancellationToken ct = default)
    {
        options.Validate();
        var store = ScoreStores.Create(options);
        ScoreWriter? writer = null;
        WebApplication? app = null;
        try
        {
            await store.OpenAsync(create: true, ct);
            var board = new ScoreBoard(options.ListSize);
            board.Replace(await store.LoadTopAsync(options.ListSize, ct));
            board.Publish();
            writer = new ScoreWriter(store, board, options.ListSize, TimeSpan.FromSeconds(options.ExternalChangePollSeconds), options.Log);
            var endpoints = new ScoreEndpoints(board, writer, store.AddressSalt, options.MaxBodyBytes, options.BaselineText);

            app = Build(options, endpoints);
            await app.StartAsync(ct);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            var server = new ScoreServer(app, writer, store, new Uri(addresses.First()));
            options.Log?.Invoke($"Voidbore score service listening on {server.BaseAddress} ({options.Storage})");
            return server;
        }
        catch
        {
            if (app is not null)
                await app.DisposeAsync();
            if (writer is not null)
                await writer.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops taking requests, lets the ones in flight finish, then closes the storage.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1)
            return;
        try
        {
            await app.StopAsync(ct);
        }
        finally
        {
            await app.DisposeAsync();
            await writer.DisposeAsync();
            await store.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    private static WebApplication Build(ScoreServiceOptions options, ScoreEndpoints endpoints)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ScoreServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
        });
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddRateLimiter(limiter => RateLimits.Configure(limiter, options));

        var app = builder.Build();
        foreach (string url in options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            app.Urls.Add(url);
        app.UseRateLimiter();

        var get = app.MapGet(ScorePath, new RequestDelegate(endpoints.GetList));
        var post = app.MapPost(ScorePath, new RequestDelegate(endpoints.PostScore));
        app.MapGet(HealthPath, new RequestDelegate(endpoints.Health)).DisableRateLimiting();
        if (options.GetRateLimit.Enabled)
            get.RequireRateLimiting(RateLimits.GetPolicy);
        if (options.PostRateLimit.Enabled)
            post.RequireRateLimiting(RateLimits.PostPolicy);
        if (options.BaselineText is not null)
        {
            var baseline = app.MapGet(BaselinePath, new RequestDelegate(endpoints.Baseline));
            if (options.GetRateLimit.Enabled)
                baseline.RequireRateLimiting(RateLimits.GetPolicy);
        }
        return app;
    }
}
