/*
 * Drives an HTTP server with a fixed number of workers and collects the latency of their requests.
 * In RunAsync each worker awaits its answer before it sends again, so no more requests are in
 * flight than there are workers. They share one client, whose connection pool has the same limit,
 * and their timings end up in a LoadResult. GetAsync and PostAsync are the usual bodies for the
 * send callback and also work with a caller's own client.
 */
using System.Diagnostics;
using System.Net;

namespace Voidbore.Bench.Score;

/// <summary>Many keep-alive connections on loopback, each sending one request after another for a fixed time.</summary>
internal sealed class HttpLoad : IDisposable
{
    private readonly HttpClient client;
    private readonly int connections;

    public HttpLoad(Uri baseAddress, int connections)
    {
        this.connections = connections;
        client = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            AutomaticDecompression = DecompressionMethods.None,
            UseProxy = false,
        })
        {
            BaseAddress = baseAddress,
            Timeout = TimeSpan.FromSeconds(30),
        };
    }

    /// <summary>Runs <paramref name="send"/> (worker, sequence) on every connection until the time is up.</summary>
    public async Task<LoadResult> RunAsync(TimeSpan duration, Func<HttpClient, int, int, Task<bool>> send)
    {
        var latencies = new List<double>[connections];
        long failures = 0;
        var clock = Stopwatch.StartNew();
        // In Stopwatch ticks, because it is compared with ElapsedTicks; TimeSpan ticks may have
        // another length.
        long end = (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var workers = new Task[connections];
        for (int w = 0; w < connections; w++)
        {
            // A copy per iteration: the lambda would otherwise share the loop variable and see its
            // later values.
            int worker = w;
            // Each worker adds only to its own list, so no lock is needed.
            latencies[worker] = new List<double>(4096);
            workers[worker] = Task.Run(async () =>
            {
                for (int sequence = 0; clock.ElapsedTicks < end; sequence++)
                {
                    long start = Stopwatch.GetTimestamp();
                    // A false result counts as a failure but keeps its latency. An exception ends
                    // this worker and comes out of WhenAll, so the run gives no result.
                    bool ok = await send(client, worker, sequence);
                    latencies[worker].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    if (!ok)
                        Interlocked.Increment(ref failures);
                }
            });
        }
        await Task.WhenAll(workers);
        // Read after the last worker has ended, so the rate includes the requests that overran the
        // duration.
        double seconds = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).ToArray();
        return new LoadResult(all.Length, failures, seconds, all);
    }

    public static async Task<bool> GetAsync(HttpClient client, string path)
    {
        using var response = await client.GetAsync(path, HttpCompletionOption.ResponseContentRead);
        return response.StatusCode == HttpStatusCode.OK;
    }

    public static async Task<bool> PostAsync(HttpClient client, string path, string name, int score)
    {
        using var content = new FormUrlEncodedContent([new("name", name), new("score", score.ToString())]);
        using var response = await client.PostAsync(path, content);
        await response.Content.ReadAsByteArrayAsync();
        return response.StatusCode == HttpStatusCode.OK;
    }

    public void Dispose() => client.Dispose();
}
