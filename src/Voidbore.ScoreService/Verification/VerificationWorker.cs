using Voidbore.ScoreService.Runs;
using Voidbore.ScoreService.Storage;

namespace Voidbore.ScoreService.Verification;

/// <summary>
/// Takes pending runs from the store's queue and verifies them, one at a time per loop. Each run is
/// flown on a thread of its own under a wall-clock budget; while it flies the lease is renewed, so a
/// slow honest run is not handed to a second worker, and a dead worker's run is.
/// </summary>
internal sealed class VerificationWorker : IAsyncDisposable
{
    private readonly RunStore store;
    private readonly IRunVerifier verifier;
    private readonly RunOptions options;
    private readonly Func<RunClaim, Task> putOnList;
    private readonly Action<string>? log;
    private readonly CancellationTokenSource stopping = new();
    private readonly List<Task> loops = [];
    private readonly string name;

    public VerificationWorker(RunStore store, IRunVerifier verifier, RunOptions options, Func<RunClaim, Task> putOnList, Action<string>? log, string? name = null)
    {
        this.store = store;
        this.verifier = verifier;
        this.options = options;
        this.putOnList = putOnList;
        this.log = log;
        this.name = name ?? $"{Environment.MachineName}/{Environment.ProcessId}/{Guid.NewGuid().ToString("N")[..8]}";
    }

    /// <summary>Runs verified or refused by this worker since it started.</summary>
    public int Finished => finished;

    private int finished;

    public void Start(int loopCount)
    {
        for (int i = 0; i < loopCount; i++)
        {
            string loopName = loopCount == 1 ? name : $"{name}#{i}";
            loops.Add(Task.Run(() => RunAsync(loopName, stopping.Token)));
        }
    }

    /// <summary>Completes when every loop has stopped (only on <see cref="DisposeAsync"/>).</summary>
    public Task Completion => Task.WhenAll(loops);

    private async Task RunAsync(string worker, CancellationToken ct)
    {
        var lease = TimeSpan.FromSeconds(options.LeaseSeconds);
        var poll = TimeSpan.FromSeconds(options.PollSeconds);
        while (!ct.IsCancellationRequested)
        {
            try
            {
                var job = await store.TakeAsync(worker, lease, ct);
                if (job is null)
                {
                    await Task.Delay(poll, ct);
                    continue;
                }
                await VerifyAsync(job, worker, lease, ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (ScoreStoreException e)
            {
                // The database is away: the run stays in the queue; try again after a pause.
                log?.Invoke($"Score service: verification paused: {e.Message}");
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(Math.Max(1, options.PollSeconds)), ct);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private async Task VerifyAsync(RunJob job, string worker, TimeSpan lease, CancellationToken ct)
    {
        var flight = Fly(job.Replay);
        var budget = TimeSpan.FromSeconds(options.TimeoutSeconds);
        var started = DateTime.UtcNow;
        RunOutcome outcome;
        while (true)
        {
            var renewIn = TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerMillisecond * 50, lease.Ticks / 3));
            var left = budget - (DateTime.UtcNow - started);
            if (left <= TimeSpan.Zero)
            {
                // The thread runs on to the step limit and then ends; the run is refused now.
                outcome = RunOutcome.Refuse(RefusalReason.Of(RefusalReason.TooLong, $"verification took longer than {options.TimeoutSeconds:0.#} s"));
                break;
            }
            var finishedFlight = await Task.WhenAny(flight, Task.Delay(left < renewIn ? left : renewIn, ct));
            if (finishedFlight == flight)
            {
                outcome = await flight;
                break;
            }
            if (!await store.RenewAsync(job.Id, worker, lease, ct))
                return; // Another worker holds it now; its answer counts.
        }

        var (recorded, backed) = await store.FinishAsync(job.Id, worker, outcome, options.SeedList == SeedListMode.Verified, ct);
        if (!recorded)
            return;
        Interlocked.Increment(ref finished);
        log?.Invoke(outcome.Verified ? $"Run {job.Id}: verified, score {outcome.Score}" : $"Run {job.Id}: refused: {outcome.Reason}");
        if (backed is not null)
            await putOnList(backed);
    }

    // A thread of its own below normal priority: a long flight never holds up the requests.
    private Task<RunOutcome> Fly(byte[] replay)
    {
        var done = new TaskCompletionSource<RunOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                done.TrySetResult(verifier.Verify(replay));
            }
            catch (Exception e)
            {
                // A fault of the simulation is the run's refusal, never the worker's end.
                done.TrySetResult(RunOutcome.Refuse(RefusalReason.Of(RefusalReason.Malformed, $"the run could not be flown: {e.GetType().Name}: {e.Message}")));
            }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "run verifier",
        };
        thread.Start();
        return done.Task;
    }

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        try
        {
            await Task.WhenAll(loops);
        }
        catch (OperationCanceledException)
        {
        }
        stopping.Dispose();
    }
}
