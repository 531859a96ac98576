/*
 * Measures how fast posted runs are verified, then compares the board page with the plain list on
 * a live service. RunAsync records a run by playing a headless game with random keys, and has it
 * verified first on one thread and then on as many as there are processors. PageAgainstListAsync
 * posts a set of such runs to a service on a temporary database, waits until the board shows them
 * as verified, and only then starts the GET load. The folder is removed at the end, after a
 * failure too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Voidbore.Game.Replays;
using Voidbore.Runtime.Input;
using Voidbore.ScoreService;
using Voidbore.ScoreService.Verification;

namespace Voidbore.Bench.Score;

/// <summary>
/// Posted runs: how fast the service's verifier flies a real replay again, on one thread (against the
/// run's own length in real time) and on every core at once (against one thread); and the board page's
/// GET rate against the game's list GET on the same service with the same boards. About half a minute.
/// </summary>
public static class RunBench
{
    private const int Connections = 64;
    /// <summary>
    /// Also the number of lines the verified board has to reach before the GETs are measured; a
    /// board that lists fewer would run into the deadline.
    /// </summary>
    private const int BoardRuns = 50;
    private static readonly TimeSpan VerifyTime = TimeSpan.FromSeconds(4);
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(1);
    /// <summary>
    /// Split over four phases of 0.75 s, so each of the two paths gets 1.5 s.
    /// </summary>
    private static readonly TimeSpan Measure = TimeSpan.FromSeconds(3);

    public static void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    public static async Task RunAsync(TextWriter output)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var replay = Record(content, style: 9);
        byte[] bytes = replay.Write();
        Verifications(content, replay, bytes, output);
        string folder = Directory.CreateTempSubdirectory("voidbore-run-bench-").FullName;
        try
        {
            await PageAgainstListAsync(folder, content, replay, output);
        }
        finally
        {
            // Pooled connections keep the database file open, and on some systems an open file
            // cannot be deleted, so the pools are emptied first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Verifications(string content, ReplayFile replay, byte[] bytes, TextWriter output)
    {
        var verifier = new GameRunVerifier(content, int.MaxValue);
        // Checked up front because the timed loop counts only verified runs: a refused one would
        // show as a rate of zero instead of an error.
        if (!verifier.Verify(bytes).Verified)
            throw new InvalidOperationException("the bench's own run does not verify");
        // The length of the run in seconds; the cast keeps the fraction. Multiplied by runs per
        // second it gives the speed against real time: a 30 s run verified 20 times a second is
        // 600x.
        double runSeconds = replay.Result.Steps / (double)ReplayFile.StepsPerSecond;

        double single = VerifiedPerSecond(verifier, bytes, 1);
        int cores = Environment.ProcessorCount;
        double all = VerifiedPerSecond(verifier, bytes, cores);
        output.WriteLine(Invariant(
            $"run verification (a real run of {runSeconds:F1} s, {replay.Result.Steps} steps) on one thread: {single:F2} runs/s, {single * runSeconds:F0}x real time; baseline: the run flown in real time, 1x; ratio {single * runSeconds:F0}"));
        output.WriteLine(Invariant(
            $"run verification on {cores} threads at once: {all:F2} runs/s, {all / cores:F2} runs/s per core; baseline one thread: {single:F2} runs/s; ratio {all / single:F2}"));
    }

    /// <summary>
    /// All threads share one verifier and one byte array, so Verify has to bear concurrent calls.
    /// The clock is checked between runs only; a run in progress is finished and counted, and the
    /// elapsed time is read after the joins to match.
    /// </summary>
    private static double VerifiedPerSecond(GameRunVerifier verifier, byte[] bytes, int threads)
    {
        long done = 0;
        var clock = Stopwatch.StartNew();
        var workers = new Thread[threads];
        for (int i = 0; i < threads; i++)
        {
            // Threads of their own rather than pool tasks, so that the asked-for number runs at
            // once without waiting for the pool to grow.
            workers[i] = new Thread(() =>
            {
                while (clock.Elapsed < VerifyTime)
                {
                    if (verifier.Verify(bytes).Verified)
                        Interlocked.Increment(ref done);
                }
            });
            workers[i].Start();
        }
        foreach (var worker in workers)
            worker.Join();
        return done / clock.Elapsed.TotalSeconds;
    }

    /// <summary>Idle list, page, page, list: the same boards, the same connections, drift shared alike.</summary>
    private static async Task PageAgainstListAsync(string folder, string content, ReplayFile replay, TextWriter output)
    {
        // The rate limits are set far above what the bench sends, as its whole load comes from one
        // machine and would otherwise be throttled.
        var options = new ScoreServiceOptions
        {
            Storage = ScoreStorageKind.Sqlite,
            SqlitePath = Path.Combine(folder, "runs.db"),
            PostRateLimit = new RateLimitSetting { Burst = 1_000_000_000, PerMinute = 1_000_000_000 },
            GetRateLimit = new RateLimitSetting { Burst = 1_000_000_000, PerMinute = 1_000_000_000 },
            MaxConnectionsPerClient = 0,
            Runs = { ContentRoot = content, Workers = Math.Max(1, Environment.ProcessorCount / 2) },
        };
        await using var server = await ScoreServer.StartAsync(options);
        using (var client = new HttpClient { BaseAddress = server.BaseAddress })
        {
            for (int i = 0; i < BoardRuns; i++)
            {
                // Each its own flight: the service refuses a run posted twice.
                var flight = i == 0 ? replay : Record(content, style: 100 + i);
                // Set before Write, so the name is part of the posted bytes. The first flight is
                // the shared replay object itself, whose bytes for the verifier test were written
                // earlier.
                flight.PlayerName = $"pilot{i:D2}";
                var body = new ByteArrayContent(flight.Write());
                body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                // The status is not looked at here; a refused run shows up as the deadline below.
                using var posted = await client.PostAsync("/runs", body);
                // The same name and score go to the plain list too, so that the baseline GET has
                // entries to answer with.
                await HttpLoad.PostAsync(client, ScoreServer.ScorePath, $"pilot{i:D2}", flight.Result.Score);
            }
            var deadline = DateTime.UtcNow.AddMinutes(2);
            // Posting does not wait for the verdict, so the board is polled until it has a line
            // per run. Measuring earlier would let verification compete with the GETs for the
            // cores.
            while ((await client.GetStringAsync("/boards/verified")).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length < BoardRuns)
            {
                if (DateTime.UtcNow > deadline)
                    throw new InvalidOperationException("the bench's runs were not verified in time");
                await Task.Delay(100);
            }
        }

        using var load = new HttpLoad(server.BaseAddress, Connections);
        Task<LoadResult> Get(string path, TimeSpan duration) => load.RunAsync(duration, (client, _, _) => HttpLoad.GetAsync(client, path));
        // Opens the connections and warms both paths; the results are dropped.
        await Get(ScoreServer.ScorePath, Warmup);
        await Get("/", Warmup);
        long listCount = 0, pageCount = 0, failures = 0;
        double listSeconds = 0, pageSeconds = 0;
        // With the order list, page, page, list a steady drift cancels out: phases 1 and 4 lie
        // around the same midpoint as 2 and 3.
        foreach (string path in new[] { ScoreServer.ScorePath, "/", "/", ScoreServer.ScorePath })
        {
            var result = await Get(path, Measure / 4);
            failures += result.Failures;
            if (path == "/")
            {
                pageCount += result.Requests;
                pageSeconds += result.Seconds;
            }
            else
            {
                listCount += result.Requests;
                listSeconds += result.Seconds;
            }
        }
        // Summed requests over summed seconds, so a phase that overran is weighted by its real
        // length.
        double pageRate = pageCount / pageSeconds;
        double listRate = listCount / listSeconds;
        output.WriteLine(Invariant(
            $"board page GET / (three boards of {BoardRuns} verified runs, {Connections} connections): {pageRate:F0} req/s; baseline GET of the list ({ScoreServer.ScorePath}): {listRate:F0} req/s; ratio {pageRate / listRate:F2}{(failures == 0 ? "" : $" ({failures} failed requests!)")}"));
    }

    /// <summary>
    /// The style goes to the game and seeds the key pattern, so different styles press different
    /// keys.
    /// </summary>
    private static ReplayFile Record(string content, int style)
    {
        using var game = HeadlessGame.Boot(content, style);
        // The game steps first, so that the scene, its director and the Play button can be looked
        // up.
        game.Steps(40);
        var director = game.Scene!.Services.Get<ReplayDirector>();
        if (!ReplayVerifier.PressPlay(game.Scene)) throw new InvalidOperationException("the bench's game has no Play button");
        game.Step();
        var raw = game.Raw;
        var pattern = new Random(style);
        int steer = 0;
        // Ends when the director has a replay; the limit of 36,000 steps turns a run that does not
        // end into an exception instead of a hang.
        for (int step = 0; step < 60 * 60 * 10 && director.LastReplay is null; step++)
        {
            // Changes direction once in 20 steps on average. Next(3) - 1 gives -1, 0 or 1, and
            // both keys are set on each step, so they are never down together and 0 releases both.
            if (pattern.Next(20) == 0)
                steer = pattern.Next(3) - 1;
            raw.SetKey(Key.A, steer < 0);
            raw.SetKey(Key.D, steer > 0);
            if (pattern.Next(25) == 0)
                raw.PressKey(Key.Space);
            game.Step();
        }
        return director.LastReplay ?? throw new InvalidOperationException("the bench's run did not end");
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given, so numbers have
    /// a decimal point on every machine. A plain string would already be formatted.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
