/*
 * Holds the counts of one load run and derives its request rate and latency percentiles.
 */
namespace Voidbore.Bench.Score;

internal sealed class LoadResult
{
    public LoadResult(long requests, long failures, double seconds, double[] latenciesMs)
    {
        Requests = requests;
        Failures = failures;
        Seconds = seconds;
        // Sorts the caller's array in place; Percentile relies on the order.
        Array.Sort(latenciesMs);
        P50Ms = Percentile(latenciesMs, 0.50);
        P99Ms = Percentile(latenciesMs, 0.99);
    }

    public long Requests { get; }

    public long Failures { get; }

    public double Seconds { get; }

    public double PerSecond => Requests / Seconds;

    public double P50Ms { get; }

    public double P99Ms { get; }

    /// <summary>
    /// Picks by index without interpolation: of 10 values, 0.50 takes index 5 and 0.99 takes index
    /// 9. An empty run gives NaN.
    /// </summary>
    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];
}
