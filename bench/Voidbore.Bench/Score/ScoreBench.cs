using System.Globalization;
using System.Text;
using Npgsql;
using Voidbore.ScoreService;

namespace Voidbore.Bench.Score;

/// <summary>
/// The score service on loopback under many concurrent connections: the cached GET against a
/// constant-text endpoint of the same size in the same server, and durable POSTs of distinct
/// names on SQLite (and PostgreSQL when VOIDBORE_TEST_POSTGRES is set) against one commit per
/// submission. About 30 seconds.
/// </summary>
public static class ScoreBench
{
    private const int Connections = 64;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Measure = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan BaselineCommits = TimeSpan.FromSeconds(1.5);

    public static void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    public static async Task RunAsync(TextWriter output)
    {
        string folder = Directory.CreateTempSubdirectory("voidbore-score-bench-").FullName;
        try
        {
            await GetAgainstConstantAsync(folder, output);
            await DurablePostsAsync("sqlite", SqliteOptions(folder, "posts.db"), CommitBaseline.SqliteCommitsPerSecond(folder, BaselineCommits), output);
            string? postgres = Environment.GetEnvironmentVariable("VOIDBORE_TEST_POSTGRES");
            if (string.IsNullOrEmpty(postgres))
                output.WriteLine("score POST postgres: skipped (VOIDBORE_TEST_POSTGRES is not set)");
            else
                await PostgresPostsAsync(postgres, output);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task GetAgainstConstantAsync(string folder, TextWriter output)
    {
        var options = SqliteOptions(folder, "get.db");
        options.BaselineText = ListOfSameShape(options.ListSize);
        await using var server = await ScoreServer.StartAsync(options);
        using var load = new HttpLoad(server.BaseAddress, Connections);
        using (var filler = new HttpClient { BaseAddress = server.BaseAddress })
        {
            for (int i = 0; i < options.ListSize; i++)
                await HttpLoad.PostAsync(filler, ScoreServer.ScorePath, $"pilot{i:D3}", 100_000 + i);
        }

        await load.RunAsync(Warmup, (client, _, _) => HttpLoad.GetAsync(client, ScoreServer.BaselinePath));
        await load.RunAsync(Warmup, (client, _, _) => HttpLoad.GetAsync(client, ScoreServer.ScorePath));
        // Constant, list, list, constant: drift in the machine's load hits both alike.
        long constantCount = 0, listCount = 0, failures = 0;
        double constantSeconds = 0, listSeconds = 0;
        for (int round = 0; round < 2; round++)
        {
            LoadResult constant, list;
            if (round == 0)
            {
                constant = await load.RunAsync(Measure / 2, (client, _, _) => HttpLoad.GetAsync(client, ScoreServer.BaselinePath));
                list = await load.RunAsync(Measure / 2, (client, _, _) => HttpLoad.GetAsync(client, ScoreServer.ScorePath));
            }
            else
            {
                list = await load.RunAsync(Measure / 2, (client, _, _) => HttpLoad.GetAsync(client, ScoreServer.ScorePath));
                constant = await load.RunAsync(Measure / 2, (client, _, _) => HttpLoad.GetAsync(client, ScoreServer.BaselinePath));
            }
            constantCount += constant.Requests;
            constantSeconds += constant.Seconds;
            listCount += list.Requests;
            listSeconds += list.Seconds;
            failures += constant.Failures + list.Failures;
        }
        double constantRate = constantCount / constantSeconds;
        double listRate = listCount / listSeconds;
        output.WriteLine(Invariant(
            $"score GET list ({options.ListSize} entries, {Connections} connections): {listRate:F0} req/s; baseline constant text of the same size: {constantRate:F0} req/s; ratio {listRate / constantRate:F2} (goal >= 0.70){FailureNote(failures)}"));
    }

    private static async Task DurablePostsAsync(string engine, ScoreServiceOptions options, double commitsPerSecond, TextWriter output)
    {
        await using var server = await ScoreServer.StartAsync(options);
        using var load = new HttpLoad(server.BaseAddress, Connections);
        await load.RunAsync(Warmup, (client, worker, sequence) =>
            HttpLoad.PostAsync(client, ScoreServer.ScorePath, $"warm{worker}x{sequence}", sequence));
        var posts = await load.RunAsync(Measure, (client, worker, sequence) =>
            HttpLoad.PostAsync(client, ScoreServer.ScorePath, $"w{worker}x{sequence}", (worker * 7919 + sequence * 104729) & 0xFFFFF));
        output.WriteLine(Invariant(
            $"score POST {engine} durable, distinct names ({Connections} connections): {posts.PerSecond:F0} /s (goal >= 5000/s), p50 {posts.P50Ms:F2} ms, p99 {posts.P99Ms:F2} ms; baseline one durable commit per submission: {commitsPerSecond:F0} /s; ratio {posts.PerSecond / commitsPerSecond:F1}{FailureNote(posts.Failures)}"));
    }

    private static async Task PostgresPostsAsync(string connectionString, TextWriter output)
    {
        string schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
        await ExecuteAsync(connectionString, $"CREATE SCHEMA {schema}");
        try
        {
            string scoped = new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema, MaxPoolSize = 20 }.ConnectionString;
            var options = new ScoreServiceOptions
            {
                Storage = ScoreStorageKind.Postgres,
                PostgresConnection = scoped,
                PostRateLimit = Unlimited(),
                GetRateLimit = Unlimited(),
            };
            double baseline = await CommitBaseline.PostgresCommitsPerSecond(scoped, BaselineCommits);
            await DurablePostsAsync("postgres", options, baseline, output);
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            await ExecuteAsync(connectionString, $"DROP SCHEMA {schema} CASCADE");
        }
    }

    private static ScoreServiceOptions SqliteOptions(string folder, string file) => new()
    {
        Storage = ScoreStorageKind.Sqlite,
        SqlitePath = Path.Combine(folder, file),
        // The limiter stays in the pipeline, as in production, with a budget the bench never exhausts.
        PostRateLimit = Unlimited(),
        GetRateLimit = Unlimited(),
    };

    private static RateLimitSetting Unlimited() => new() { Burst = 1_000_000_000, PerMinute = 1_000_000_000 };

    private static string ListOfSameShape(int entries)
    {
        var text = new StringBuilder();
        for (int i = entries - 1; i >= 0; i--)
            text.Append(CultureInfo.InvariantCulture, $"pilot{i:D3}__%%__{100_000 + i}\n");
        return text.ToString();
    }

    private static string FailureNote(long failures) => failures == 0 ? "" : $" ({failures} failed requests!)";

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
