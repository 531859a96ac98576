using System.Net;

namespace Voidbore.ScoreService;

public sealed class ScoreServiceOptions
{
    /// <summary>Where to listen, ';'-separated; port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    public ScoreStorageKind Storage { get; set; } = ScoreStorageKind.Sqlite;

    /// <summary>Empty: "scores.db" in the user's data folder under "voidbore".</summary>
    public string? SqlitePath { get; set; }

    public string? PostgresConnection { get; set; }

    public int ListSize { get; set; } = 100;

    public RateLimitSetting PostRateLimit { get; set; } = new() { Burst = 10, PerMinute = 30 };

    public RateLimitSetting GetRateLimit { get; set; } = new() { Burst = 120, PerMinute = 600 };

    /// <summary>Salt for the audit table's address hashes; empty: a random salt kept in the database.</summary>
    public string? AddressSalt { get; set; }

    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>How often an SQLite-backed service looks for writes by other processes (moderation).</summary>
    public double ExternalChangePollSeconds { get; set; } = 2;

    /// <summary>Open connections at most; 0: derived from the process's descriptor limit.</summary>
    public int MaxConnections { get; set; }

    /// <summary>Open connections at most from one client address (an IPv6 /64); 0 turns the cap off. Known proxies are exempt.</summary>
    public int MaxConnectionsPerClient { get; set; } = 32;

    /// <summary>A connection that sends no request for this long is closed, the first request included.</summary>
    public double IdleTimeoutSeconds { get; set; } = 5;

    /// <summary>A request's headers must arrive within this time once they have begun.</summary>
    public double RequestHeadersTimeoutSeconds { get; set; } = 10;

    /// <summary>The certificate for https:// addresses in <see cref="Urls"/>.</summary>
    public CertificateSetting Certificate { get; set; } = new();

    /// <summary>Reverse proxies whose X-Forwarded-For and X-Forwarded-Proto are believed, ';'-separated addresses.</summary>
    public string KnownProxies { get; set; } = "";

    /// <summary>Networks of such proxies, ';'-separated CIDR prefixes (10.0.0.0/8, fd00::/8).</summary>
    public string KnownNetworks { get; set; } = "";

    /// <summary>Web origins whose pages may post scores, ';'-separated (https://example.org); empty: none.</summary>
    public string AllowedOrigins { get; set; } = "";

    /// <summary>Days an accepted submission stays in the audit table; 0 keeps it for ever.</summary>
    public int AuditRetentionDays { get; set; }

    /// <summary>A readiness check with no commit or probe for this long probes the storage with a small write first.</summary>
    public double ReadinessProbeSeconds { get; set; } = 5;

    /// <summary>Replays, their verification, the verified boards and the page.</summary>
    public Runs.RunOptions Runs { get; set; } = new();

    /// <summary>Receives the service's own log lines (start, storage faults). Null: silent.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Request errors go to stderr through the ASP.NET Core console logger (the standalone program).</summary>
    internal bool LogRequestErrorsToStderr { get; set; }

    internal void Validate()
    {
        if (ListSize < 1)
            throw new ArgumentException("ListSize must be at least 1.");
        if (MaxBodyBytes < 64)
            throw new ArgumentException("MaxBodyBytes must be at least 64.");
        if (Storage == ScoreStorageKind.Postgres && string.IsNullOrWhiteSpace(PostgresConnection))
            throw new ArgumentException("Storage is postgres but PostgresConnection is not set.");
        if (MaxConnections < 0 || MaxConnectionsPerClient < 0)
            throw new ArgumentException("MaxConnections and MaxConnectionsPerClient cannot be negative.");
        if (IdleTimeoutSeconds <= 0 || RequestHeadersTimeoutSeconds <= 0 || ReadinessProbeSeconds <= 0)
            throw new ArgumentException("IdleTimeoutSeconds, RequestHeadersTimeoutSeconds and ReadinessProbeSeconds must be above 0.");
        if (AuditRetentionDays < 0)
            throw new ArgumentException("AuditRetentionDays cannot be negative (0 keeps the audit for ever).");
        bool https = false;
        foreach (string url in ListenUrls())
        {
            if (!Uri.TryCreate(url.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var uri)
                || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0 || uri.AbsolutePath != "/" || uri.Query.Length > 0)
                throw new ArgumentException($"Urls: \"{url}\" is not an address to listen on (http://HOST:PORT or https://HOST:PORT).");
            https |= uri.Scheme == "https";
        }
        if (ListenUrls().Length == 0)
            throw new ArgumentException("Urls is empty: give at least one http://HOST:PORT or https://HOST:PORT.");
        if (https && !Certificate.IsSet)
            throw new ArgumentException("Urls has an https:// address but no certificate is set: set Certificate:Path (a PFX, or a PEM with Certificate:KeyPath).");
        Certificate.Validate();
        _ = ProxyAddresses();
        _ = ProxyNetworks();
    }

    internal string[] ListenUrls() => SplitList(Urls);

    internal string[] Origins() => SplitList(AllowedOrigins);

    internal IPAddress[] ProxyAddresses()
    {
        var text = SplitList(KnownProxies);
        var addresses = new IPAddress[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            if (!IPAddress.TryParse(text[i], out var address))
                throw new ArgumentException($"KnownProxies: \"{text[i]}\" is not an IP address.");
            addresses[i] = address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
        }
        return addresses;
    }

    internal IPNetwork[] ProxyNetworks()
    {
        var text = SplitList(KnownNetworks);
        var networks = new IPNetwork[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            if (!IPNetwork.TryParse(text[i], out var network))
                throw new ArgumentException($"KnownNetworks: \"{text[i]}\" is not a network prefix such as 10.0.0.0/8.");
            networks[i] = network;
        }
        return networks;
    }

    private static string[] SplitList(string? list) =>
        (list ?? "").Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
