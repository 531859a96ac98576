/*
 * Hosts the score service: it ties a store, a cached board, a writer and a run service to one
 * Kestrel application and gives them one lifetime. StartAsync creates them in the order they
 * depend on each other, has Build assemble the server and its request pipeline, and constructs the
 * ScoreServer only after the port is bound. The store must be open before the rest is made,
 * because the board, the bans and the address salt come from it. A failed start and StopAsync both
 * tear down in the reverse order: application, runs, writer, store.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Voidbore.ScoreProtocol;
using Voidbore.ScoreService.Board;
using Voidbore.ScoreService.Http;
using Voidbore.ScoreService.Runs;
using Voidbore.ScoreService.Storage;

namespace Voidbore.ScoreService;

/// <summary>
/// The global score service, runnable on its own (Program) or inside the game. Storage is opened
/// and the list loaded before the port opens, so a started server answers with the stored list.
/// </summary>
public sealed class ScoreServer : IAsyncDisposable
{
    public const string ScorePath = ScoreWire.Path;
    public const string HealthPath = "/healthz";
    public const string ReadyPath = "/readyz";

    private readonly WebApplication app;
    private readonly ScoreWriter writer;
    private readonly IScoreStore store;
    private readonly RunService runs;
    /// <summary>
    /// 0 while running, 1 once a stop has begun; changed only through Interlocked.Exchange, so
    /// concurrent stops agree on who does the work.
    /// </summary>
    private int stopped;

    private ScoreServer(WebApplication app, ScoreWriter writer, IScoreStore store, RunService runs, Uri baseAddress)
    {
        this.app = app;
        this.writer = writer;
        this.store = store;
        this.runs = runs;
        BaseAddress = baseAddress;
    }

    /// <summary>The first bound address, e.g. http://127.0.0.1:41235/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The full score address the game talks to.</summary>
    public Uri ScoreAddress => new(BaseAddress, ScorePath);

    /// <summary>
    /// Bad options and an address that cannot be bound both surface as ArgumentException. On
    /// failure nothing stays open, so the caller has nothing to dispose.
    /// </summary>
    public static async Task<ScoreServer> StartAsync(ScoreServiceOptions options, CancellationToken ct = default)
    {
        options.Validate();
        // The letter e followed by U+0301 must compose to the single character U+00E9. If it does
        // not, the start goes on and only a log line tells the operator.
        if (!"e\u0301".Normalize(System.Text.NormalizationForm.FormC).Equals("\u00e9", StringComparison.Ordinal))
            options.Log?.Invoke("Score service: this process runs with invariant globalization, so names are stored as sent, not composed (NFC).");
        var store = ScoreStores.Create(options);
        ScoreWriter? writer = null;
        WebApplication? app = null;
        RunService? runs = null;
        try
        {
            // Opening also settles AddressSalt, which the run service and the endpoints receive
            // below.
            await store.OpenAsync(create: true, ct);
            var board = new ScoreBoard(options.ListSize);
            board.Replace(await store.LoadTopAsync(options.ListSize, ct));
            board.Publish();
            var bans = await store.ListBansAsync(ct);
            writer = new ScoreWriter(store, board, bans.Select(ban => ban.Name).ToList(), options);

            runs = await RunService.StartAsync(options, writer, store.AddressSalt, ct);
            app = Build(options, board, writer, store.AddressSalt, runs);
            try
            {
                // This inner try covers the bind alone, so that only a listen failure is reported
                // with the configured Urls. The exception it throws still passes through the outer
                // catch and its cleanup.
                await app.StartAsync(ct);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or System.Net.Sockets.SocketException)
            {
                throw new ArgumentException($"cannot listen on {options.Urls}: {e.Message.ReplaceLineEndings(" ")}", e);
            }
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            var server = new ScoreServer(app, writer, store, runs, new Uri(addresses.First()));
            options.Log?.Invoke($"Voidbore score service listening on {server.BaseAddress} ({options.Storage})");
            var gate = app.Services.GetRequiredService<IConnectionListenerFactory>() as ConnectionGate;
            options.Log?.Invoke($"Score service: at most {gate?.Capacity} connections open, {(options.MaxConnectionsPerClient > 0 ? options.MaxConnectionsPerClient.ToString(System.Globalization.CultureInfo.InvariantCulture) : "any number")} per client address; idle ones closed after {options.IdleTimeoutSeconds:0.#} s");
            return server;
        }
        catch
        {
            // A null marks a step that was not reached. If RunService.StartAsync throws, app and
            // runs are null and just the writer and the store are disposed before the exception is
            // rethrown.
            if (app is not null)
                await app.DisposeAsync();
            if (runs is not null)
                await runs.DisposeAsync();
            if (writer is not null)
                await writer.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops taking requests, lets the ones in flight finish, then closes the storage.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        // Exchange returns the old value: the first caller gets 0 and goes on, a later one gets 1
        // and returns at once, without waiting for the first to finish.
        if (Interlocked.Exchange(ref stopped, 1) == 1)
            return;
        try
        {
            await app.StopAsync(ct);
        }
        finally
        {
            // The application goes first because its endpoints use the writer and the runs; the
            // runs hold the writer, and the writer holds the store. The finally block does this
            // even when the graceful stop is cancelled or throws.
            await app.DisposeAsync();
            await runs.DisposeAsync();
            await writer.DisposeAsync();
            await store.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>
    /// Wires everything but opens no port; StartAsync does that afterwards.
    /// </summary>
    private static WebApplication Build(ScoreServiceOptions options, ScoreBoard board, ScoreWriter writer, string addressSalt, RunService runs)
    {
        // An empty builder brings no configuration sources, server or routing of its own, so
        // whatever the service needs has to be added below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ScoreServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        ConfigureLogging(builder, options);

        var proxies = new TrustedProxies(options.ProxyAddresses(), options.ProxyNetworks());
        // Loaded here rather than in the Kestrel callback, so an unreadable certificate fails
        // while Build runs.
        var certificate = options.Certificate.IsSet ? options.Certificate.Load() : null;
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            // Zero refuses protocol upgrades such as WebSocket.
            kestrel.Limits.MaxConcurrentUpgradedConnections = 0;
            // Also the wait for a connection's first request: an idle connection costs its holder a reconnect, nothing more.
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(options.IdleTimeoutSeconds);
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.RequestHeadersTimeoutSeconds);
            if (options.MaxConnectionsPerClient > 0)
            {
                // Created once, outside the endpoint callback, so several listen addresses share
                // one count per client.
                var perClient = new ClientConnectionLimit(options.MaxConnectionsPerClient, proxies);
                kestrel.ConfigureEndpointDefaults(listen => listen.Use(perClient.Middleware));
            }
            if (certificate is not null)
                kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
        });
        if (certificate is not null)
            builder.WebHost.UseKestrelHttpsConfiguration();
        // Below the descriptor limit, so the table never fills (see ConnectionGate).
        int maxConnections = options.MaxConnections > 0 ? options.MaxConnections : DescriptorLimit.DefaultMaxConnections();
        // The gate wraps the normal socket transport and is registered under the interface, which
        // is how StartAsync finds it again to log its capacity.
        builder.Services.AddSingleton<IConnectionListenerFactory>(services =>
            new ConnectionGate(ActivatorUtilities.CreateInstance<SocketTransportFactory>(services), maxConnections));
        builder.Services.AddRoutingCore();
        // The last registered IHostLifetime is the one the host resolves, so this one replaces the
        // default.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddRateLimiter(limiter => RateLimits.Configure(limiter, options));

        var app = builder.Build();
        foreach (string url in options.ListenUrls())
            app.Urls.Add(url);

        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Voidbore.ScoreService");
        var endpoints = new ScoreEndpoints(board, writer, addressSalt, options, logger) { HoldAsClaim = runs.ClaimHold(options) };
        // Order matters: Guard sees a request first, then forwarded headers may replace the remote
        // address, and only then does the rate limiter run, so it sees the client's address rather
        // than the proxy's.
        app.Use(endpoints.Guard);
        if (proxies.Any)
            app.UseForwardedHeaders(ForwardedFromKnownProxies(proxies));
        app.UseRateLimiter();

        // An explicit RequestDelegate selects the overload that calls the handler directly,
        // without parameter binding.
        var get = app.MapGet(ScorePath, new RequestDelegate(endpoints.GetList));
        var post = app.MapPost(ScorePath, new RequestDelegate(endpoints.PostScore));
        // Monitoring probes are exempt, so frequent checks cannot be answered with a rate limit
        // rejection.
        app.MapGet(HealthPath, new RequestDelegate(endpoints.Health)).DisableRateLimiting();
        app.MapGet(ReadyPath, new RequestDelegate(endpoints.Ready)).DisableRateLimiting();
        runs.Map(app, options);
        if (options.GetRateLimit.Enabled)
            get.RequireRateLimiting(RateLimits.GetPolicy);
        if (options.PostRateLimit.Enabled)
            post.RequireRateLimiting(RateLimits.PostPolicy);
        return app;
    }

    /// <summary>Forwarded headers are believed from the listed proxies only: the defaults (loopback) are dropped.</summary>
    private static ForwardedHeadersOptions ForwardedFromKnownProxies(TrustedProxies proxies)
    {
        var forwarded = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // A chain of listed proxies is walked back to the first address none of them is.
            ForwardLimit = null,
        };
        // ASP.NET Core skips the check of the sender when both lists are empty, which is why Build
        // adds this middleware only when proxies.Any is true.
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var address in proxies.Addresses)
            forwarded.KnownProxies.Add(address);
        foreach (var network in proxies.Networks)
            forwarded.KnownIPNetworks.Add(network);
        return forwarded;
    }

    private static void ConfigureLogging(WebApplicationBuilder builder, ScoreServiceOptions options)
    {
        // Without LogRequestErrorsToStderr no provider is left, so a host such as the game gets no
        // framework output on its console.
        builder.Logging.ClearProviders();
        if (!options.LogRequestErrorsToStderr)
            return;
        builder.Logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = "yyyy-MM-ddTHH:mm:ssZ ";
            console.UseUtcTimestamp = true;
        });
        // Trace is the lowest level, so the console logger writes all levels to stderr and leaves
        // stdout alone.
        builder.Services.Configure<ConsoleLoggerOptions>(console => console.LogToStandardErrorThreshold = LogLevel.Trace);
        // Kestrel warns once per refused connection; under a flood that would be the flood again, on disk.
        builder.Logging.AddFilter("Microsoft", LogLevel.Error);
        // A failed start is reported as one "error:" line by the program, not as a logged stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        // The longest matching category prefix wins, so this rule and the hosting rule above apply
        // independently of the broader "Microsoft" one.
        builder.Logging.AddFilter("Voidbore", LogLevel.Information);
    }
}
