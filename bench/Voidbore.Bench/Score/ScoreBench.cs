/*
 * Measures the throughput and latency of the score service, and how it copes with idle
 * connections, printing each figure beside its baseline. RunAsync takes the scenarios one after
 * another, so they do not compete for the machine: GETs with and without writers, durable posts on
 * SQLite, the PostgreSQL tests if a connection string is set, and the idle flood. HttpLoad
 * supplies the load for the first three, while the flood combines IdleFlood with single GETs on
 * new connections. SQLite files share a temporary folder under different names, PostgreSQL tables
 * go into a schema made for the run, and finally blocks remove both.
 */
using System.Globalization;
using System.Net;
using Npgsql;
using Voidbore.ScoreService;

namespace Voidbore.Bench.Score;

/// <summary>
/// The score service on loopback under many concurrent connections: GET while a steady stream of
/// POSTs changes the list against GET of an idle list; durable POSTs of distinct names on SQLite (and
/// PostgreSQL when VOIDBORE_TEST_POSTGRES is set) against one commit per submission; on PostgreSQL,
/// two instances over one database posting the same names against one instance; and a flood of idle
/// connections against a service process whose descriptor limit is 1,024. About a minute.
/// </summary>
public static class ScoreBench
{
    private const int Connections = 64;
    private const int PostLoadConnections = 8;
    private const int SharedNames = 200;
    private const int DescriptorLimit = 1024;
    private const int FloodConnections = 5000;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Measure = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan BaselineCommits = TimeSpan.FromSeconds(1.5);

    public static void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    public static async Task RunAsync(TextWriter output)
    {
        string folder = Directory.CreateTempSubdirectory("voidbore-score-bench-").FullName;
        try
        {
            await GetUnderPostLoadAsync(folder, output);
            // The baseline is an argument, so it is finished before DurablePostsAsync starts its
            // service, and the two do not share the disk.
            await DurablePostsAsync("sqlite", SqliteOptions(folder, "posts.db"), CommitBaseline.SqliteCommitsPerSecond(folder, BaselineCommits), output);
            // PostgreSQL is opt-in; an empty value counts as not set, and the skip is printed so
            // that the missing figures are explained.
            string? postgres = Environment.GetEnvironmentVariable("VOIDBORE_TEST_POSTGRES");
            if (string.IsNullOrEmpty(postgres))
                output.WriteLine("score POST postgres: skipped (VOIDBORE_TEST_POSTGRES is not set)");
            else
                await PostgresPostsAsync(postgres, output);
            await IdleConnectionFloodAsync(folder, output);
        }
        finally
        {
            // The service runs in this process and may leave pooled connections that hold its
            // database files open, so they are closed before the folder goes.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// What a GET costs once the list is live: every accepted POST that changes the top list rebuilds
    /// its text and competes for the same cores. Idle, loaded, loaded, idle, so drift hits both alike.
    /// </summary>
    private static async Task GetUnderPostLoadAsync(string folder, TextWriter output)
    {
        var options = SqliteOptions(folder, "get.db");
        await using var server = await ScoreServer.StartAsync(options);
        using var load = new HttpLoad(server.BaseAddress, Connections);
        // A client of its own, so that posts do not take connections from the 64 that send GETs.
        using var posters = new HttpLoad(server.BaseAddress, PostLoadConnections);
        using (var filler = new HttpClient { BaseAddress = server.BaseAddress })
        {
            // Fills the list to its full size with distinct names before the first GET, so that
            // the idle rounds answer with a complete list. The scores start at 100,000, below
            // those of the later posts.
            for (int i = 0; i < options.ListSize; i++)
                await HttpLoad.PostAsync(filler, ScoreServer.ScorePath, $"pilot{i:D3}", 100_000 + i);
        }

        // Shared by all posting workers and raised atomically, so no two posts carry the same
        // score; the first is 200,001. It keeps counting from the warm-up through both loaded
        // rounds, since starting again would send scores the list has already passed. The names do
        // repeat: 8 workers with 50 each make 400.
        int rising = 200_000;
        // Each post beats the list's best, so every commit changes the list that GET answers.
        Task<LoadResult> Post(TimeSpan duration) => posters.RunAsync(duration, (client, worker, sequence) =>
            HttpLoad.PostAsync(client, ScoreServer.ScorePath, $"r{worker}x{sequence % 50}", Interlocked.Increment(ref rising)));
        Task<LoadResult> Get(TimeSpan duration) => load.RunAsync(duration, (client, _, _) => HttpLoad.GetAsync(client, ScoreServer.ScorePath));

        // The GETs are warmed alone and then together with the posts, so that both kinds of round
        // start on warm code and open connections.
        await Get(Warmup);
        await Task.WhenAll(Get(Warmup), Post(Warmup));
        long idleCount = 0, loadedCount = 0, postCount = 0, failures = 0;
        double idleSeconds = 0, loadedSeconds = 0;
        var idleLatencies = new List<double>();
        var loadedLatencies = new List<double>();
        for (int round = 0; round < 4; round++)
        {
            // Rounds 0 and 3 are idle, 1 and 2 loaded. With 0.75 s a round, each state gets 1.5 s.
            bool loaded = round is 1 or 2;
            if (loaded)
            {
                // WhenAll returns results in the order of its arguments: index 0 is the GETs,
                // index 1 the posts.
                var both = await Task.WhenAll(Get(Measure / 4), Post(Measure / 4));
                loadedCount += both[0].Requests;
                loadedSeconds += both[0].Seconds;
                // One median per round is kept, so the report prints the mean of two medians and
                // not the median of all requests. The rates, in contrast, come from summed counts
                // and times.
                loadedLatencies.Add(both[0].P50Ms);
                postCount += both[1].Requests;
                failures += both[0].Failures + both[1].Failures;
            }
            else
            {
                var idle = await Get(Measure / 4);
                idleCount += idle.Requests;
                idleSeconds += idle.Seconds;
                idleLatencies.Add(idle.P50Ms);
                failures += idle.Failures;
            }
        }
        double idleRate = idleCount / idleSeconds;
        double loadedRate = loadedCount / loadedSeconds;
        // The POST rate is divided by the time of the GETs, which ran side by side with the posts
        // for the same duration.
        output.WriteLine(Invariant(
            $"score GET list ({options.ListSize} entries, {Connections} connections) while {PostLoadConnections} connections post ({postCount / loadedSeconds:F0} POST/s, each changing the list): {loadedRate:F0} req/s, p50 {loadedLatencies.Average():F2} ms; baseline GET of the idle list: {idleRate:F0} req/s, p50 {idleLatencies.Average():F2} ms; ratio {loadedRate / idleRate:F2}{FailureNote(failures)}"));
    }

    /// <summary>
    /// The storage is chosen by the options alone; the engine name only labels the output. The
    /// baseline rate is measured by the caller and must be above zero for the ratio to mean
    /// anything.
    /// </summary>
    private static async Task DurablePostsAsync(string engine, ScoreServiceOptions options, double commitsPerSecond, TextWriter output)
    {
        await using var server = await ScoreServer.StartAsync(options);
        using var load = new HttpLoad(server.BaseAddress, Connections);
        // The warm-up names have a prefix of their own, so the names in the measured stretch are
        // new to the database.
        await load.RunAsync(Warmup, (client, worker, sequence) =>
            HttpLoad.PostAsync(client, ScoreServer.ScorePath, $"warm{worker}x{sequence}", sequence));
        // Worker and sequence make each name unique, so no two measured posts touch the same row.
        // The score is scattered over 20 bits, 0 to 1,048,575: worker 1, sequence 10 gives 7,919 +
        // 1,047,290 = 1,055,209, masked to 6,633. The mask also clears the sign bit.
        var posts = await load.RunAsync(Measure, (client, worker, sequence) =>
            HttpLoad.PostAsync(client, ScoreServer.ScorePath, $"w{worker}x{sequence}", (worker * 7919 + sequence * 104729) & 0xFFFFF));
        output.WriteLine(Invariant(
            $"score POST {engine} durable, distinct names ({Connections} connections): {posts.PerSecond:F0} /s (goal >= 5000/s), p50 {posts.P50Ms:F2} ms, p99 {posts.P99Ms:F2} ms; baseline one durable commit per submission: {commitsPerSecond:F0} /s; ratio {posts.PerSecond / commitsPerSecond:F1}{FailureNote(posts.Failures)}"));
    }

    private static async Task PostgresPostsAsync(string connectionString, TextWriter output)
    {
        // Twelve hex digits of a new GUID keep runs on the same database apart. The name goes into
        // the SQL text because a schema name cannot be a parameter; it consists of lowercase
        // letters, digits and an underscore, so it needs no quotes.
        string schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
        await ExecuteAsync(connectionString, $"CREATE SCHEMA {schema}");
        try
        {
            // The search path sends unqualified table names into the new schema, for the commit
            // baseline as well as for the service, so neither touches existing tables.
            string scoped = new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema, MaxPoolSize = 20 }.ConnectionString;
            var options = new ScoreServiceOptions
            {
                Storage = ScoreStorageKind.Postgres,
                PostgresConnection = scoped,
                PostRateLimit = Unlimited(),
                GetRateLimit = Unlimited(),
                MaxConnectionsPerClient = 0,
            };
            double baseline = await CommitBaseline.PostgresCommitsPerSecond(scoped, BaselineCommits);
            await DurablePostsAsync("postgres", options, baseline, output);
            await SharedNamesOnTwoInstancesAsync(options, output);
        }
        finally
        {
            // Closes idle pooled connections before the schema is dropped. The drop uses the
            // unscoped connection string, and CASCADE takes the tables along.
            NpgsqlConnection.ClearAllPools();
            await ExecuteAsync(connectionString, $"DROP SCHEMA {schema} CASCADE");
        }
    }

    /// <summary>
    /// Two instances over one database taking posts for the same names: the case where the row locks
    /// of two batches meet. The baseline is one instance under the same load.
    /// </summary>
    private static async Task SharedNamesOnTwoInstancesAsync(ScoreServiceOptions options, TextWriter output)
    {
        // 7 and 200 have no common factor, so each worker passes through all 200 names before one
        // repeats, while 31 spreads the starting points: worker 0 sends s0, s7, s14 and worker 1
        // sends s31, s38, s45. Workers are numbered from 0 in every HttpLoad, so two loads send
        // the same names at about the same time.
        static Task<bool> PostShared(HttpClient client, int worker, int sequence) =>
            HttpLoad.PostAsync(client, ScoreServer.ScorePath, $"s{(worker * 31 + sequence * 7) % SharedNames}", (worker * 7919 + sequence * 104729) & 0xFFFFF);

        LoadResult one;
        // The block disposes this server before the next two start, so the baseline has the
        // database to itself.
        await using (var server = await ScoreServer.StartAsync(options))
        {
            using var load = new HttpLoad(server.BaseAddress, Connections);
            await load.RunAsync(Warmup, PostShared);
            one = await load.RunAsync(Measure, PostShared);
        }

        LoadResult[] two;
        await using (var first = await ScoreServer.StartAsync(options))
        await using (var second = await ScoreServer.StartAsync(options))
        {
            // Half the connections for each instance, 32 + 32, so the total load equals that of
            // the baseline and only the number of instances differs.
            using var loadFirst = new HttpLoad(first.BaseAddress, Connections / 2);
            using var loadSecond = new HttpLoad(second.BaseAddress, Connections / 2);
            await Task.WhenAll(loadFirst.RunAsync(Warmup, PostShared), loadSecond.RunAsync(Warmup, PostShared));
            two = await Task.WhenAll(loadFirst.RunAsync(Measure, PostShared), loadSecond.RunAsync(Measure, PostShared));
        }
        // The rates add up because both loads ran at the same time. Percentiles do not add, so the
        // report takes the worse p99 of the two.
        double twoRate = two[0].PerSecond + two[1].PerSecond;
        long twoFailures = two[0].Failures + two[1].Failures;
        output.WriteLine(Invariant(
            $"score POST postgres, {SharedNames} shared names, two instances on one database ({Connections / 2} connections each): {twoRate:F0} /s, p99 {Math.Max(two[0].P99Ms, two[1].P99Ms):F2} ms; baseline one instance ({Connections} connections): {one.PerSecond:F0} /s, p99 {one.P99Ms:F2} ms; ratio {twoRate / one.PerSecond:F2}{FailureNote(twoFailures + one.Failures)}"));
    }

    /// <summary>
    /// 5,000 connections that send nothing, from 20 loopback addresses, against a service process whose
    /// descriptor limit is 1,024: how many it holds, whether it stays up, and what a GET from another
    /// address costs meanwhile against the same GET before the flood.
    /// </summary>
    private static async Task IdleConnectionFloodAsync(string folder, TextWriter output)
    {
        // A descriptor limit applies to a whole process. With the service in its own, the
        // thousands of client sockets opened here do not count against it.
        using var service = await ServiceUnderLimit.StartAsync(DescriptorLimit, Path.Combine(folder, "flood.db"));
        var endpoint = new IPEndPoint(IPAddress.Loopback, service.BaseAddress.Port);
        // The baseline also comes before the memory reading, so what the first requests make the
        // service load is already in the "before" figure.
        var before = await FreshConnectionGetsAsync(service.BaseAddress, 200);
        long residentBefore = service.ResidentBytes;

        // Returns when every attempt has either connected or failed. The sockets stay open until
        // the method ends, so what Held reports later is down to the service closing them.
        using var flood = await IdleFlood.OpenAsync(endpoint, FloodConnections, 20);
        await Task.Delay(1000);
        int held = flood.Held();
        var during = await FreshConnectionGetsAsync(service.BaseAddress, 200);
        long residentDuring = service.ResidentBytes;
        // Together with the first second this makes the 8 s of the report; the GETs in between
        // come on top.
        await Task.Delay(TimeSpan.FromSeconds(7));
        int heldLater = flood.Held();
        var after = await FreshConnectionGetsAsync(service.BaseAddress, 50);
        output.WriteLine(Invariant(
            $"score idle flood ({FloodConnections} connections from 20 addresses, descriptor limit {DescriptorLimit}): held {held} after 1 s, {heldLater} after 8 s; service {service.Exit}, resident {residentBefore / 1e6:F0} -> {residentDuring / 1e6:F0} MB; GET from another address on a fresh connection during the flood: {during.Ok}/{during.Sent} answered, p50 {during.P50Ms:F2} ms, p99 {during.P99Ms:F2} ms; baseline before the flood: {before.Ok}/{before.Sent}, p50 {before.P50Ms:F2} ms, p99 {before.P99Ms:F2} ms; ratio of p50 {during.P50Ms / before.P50Ms:F2}; after the flood: {after.Ok}/{after.Sent}"));
    }

    /// <summary>
    /// Sends its requests one at a time, each from a new client, so that the figure includes
    /// getting a new connection accepted. A pooled connection from before the flood would hide that
    /// cost. The count must be at least 1, since the percentiles index into the list.
    /// </summary>
    private static async Task<(int Sent, int Ok, double P50Ms, double P99Ms)> FreshConnectionGetsAsync(Uri baseAddress, int count)
    {
        var latencies = new List<double>(count);
        int ok = 0;
        for (int i = 0; i < count; i++)
        {
            using var client = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero, UseProxy = false })
            {
                BaseAddress = baseAddress,
                Timeout = TimeSpan.FromSeconds(5),
            };
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            // A refused connection or a timeout is a result here, not an error: it is missing from
            // the answered count, and its time still goes into the latencies, up to about 5,000 ms
            // for a timeout.
            try
            {
                if (await HttpLoad.GetAsync(client, ScoreServer.ScorePath))
                    ok++;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            latencies.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        latencies.Sort();
        // Indexes into the sorted list in integer arithmetic: 200 requests give 100 and 198, 50
        // give 25 and 49.
        return (count, ok, latencies[count / 2], latencies[Math.Min(count - 1, count * 99 / 100)]);
    }

    /// <summary>
    /// Each scenario passes a file name of its own, so none starts on a database filled by another.
    /// </summary>
    private static ScoreServiceOptions SqliteOptions(string folder, string file) => new()
    {
        Storage = ScoreStorageKind.Sqlite,
        SqlitePath = Path.Combine(folder, file),
        // The limiter stays in the pipeline, as in production, with a budget the bench never exhausts.
        PostRateLimit = Unlimited(),
        GetRateLimit = Unlimited(),
        // Every bench client is 127.0.0.1; the per-client cap would measure itself.
        MaxConnectionsPerClient = 0,
    };

    private static RateLimitSetting Unlimited() => new() { Burst = 1_000_000_000, PerMinute = 1_000_000_000 };

    /// <summary>
    /// Empty without failures, so that a note stands out in the line when some requests failed.
    /// </summary>
    private static string FailureNote(long failures) => failures == 0 ? "" : $" ({failures} failed requests!)";

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Opens a connection for this one statement. The SQL runs as it is given, so callers may only
    /// build it from names they made themselves.
    /// </summary>
    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
