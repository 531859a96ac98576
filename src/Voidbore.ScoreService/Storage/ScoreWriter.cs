using System.Collections.Frozen;
using System.Threading.Channels;
using Voidbore.ScoreService.Board;

namespace Voidbore.ScoreService.Storage;

/// <summary>
/// The only code that writes scores or reloads the board. Everything queued while one commit
/// runs goes into the next commit together (group commit), so the cost of a durable commit is
/// shared by all concurrent requests. Reloads, readiness probes and audit pruning run here too,
/// so none of them races a commit.
/// </summary>
internal sealed class ScoreWriter : IAsyncDisposable
{
    private const int MaxBatch = 512;
    private static readonly TimeSpan PruneInterval = TimeSpan.FromHours(1);

    // Queued to wake the loop for a reload check or a probe without a submission.
    private static readonly Submission WakeSignal = new("", 0, "", default);

    private readonly IScoreStore store;
    private readonly ScoreBoard board;
    private readonly int listSize;
    private readonly TimeSpan probeAfter;
    private readonly int auditRetentionDays;
    private readonly Action<string>? log;
    private readonly Channel<Submission> queue = Channel.CreateUnbounded<Submission>(new UnboundedChannelOptions { SingleReader = true });
    private readonly List<Submission> batch = new(MaxBatch);
    private readonly Func<bool> applyBatch;
    private readonly Timer pollTimer;
    private readonly Task loop;
    private readonly object probeGate = new();
    private TaskCompletionSource? pendingProbe;
    private volatile FrozenSet<string> bans;
    private DateTime nextPruneUtc = DateTime.MinValue;
    private int checkRequested;
    private bool reloadNeeded;

    public ScoreWriter(IScoreStore store, ScoreBoard board, IReadOnlyCollection<string> bans, ScoreServiceOptions options)
    {
        this.store = store;
        this.board = board;
        this.bans = bans.ToFrozenSet(StringComparer.Ordinal);
        listSize = options.ListSize;
        probeAfter = TimeSpan.FromSeconds(options.ReadinessProbeSeconds);
        auditRetentionDays = options.AuditRetentionDays;
        log = options.Log;
        applyBatch = ApplyBatch;
        store.ChangedElsewhere += RequestCheck;
        var pollInterval = TimeSpan.FromSeconds(options.ExternalChangePollSeconds);
        pollTimer = new Timer(_ => RequestCheck(), null, pollInterval, pollInterval);
        loop = Task.Run(RunAsync);
    }

    public StorageHealth Health { get; } = new();

    /// <summary>True when moderation banned the name; its posts are refused.</summary>
    public bool IsBanned(string name) => bans.Contains(name);

    /// <summary>Completes with the list text once the submission is durably stored.</summary>
    public Task<byte[]> SubmitAsync(Submission submission)
    {
        if (!queue.Writer.TryWrite(submission))
            submission.Completion.TrySetException(new ScoreStoreException("The score service is stopping."));
        return submission.Completion.Task;
    }

    public void RequestCheck()
    {
        if (Interlocked.Exchange(ref checkRequested, 1) == 0)
            queue.Writer.TryWrite(WakeSignal);
    }

    public async ValueTask DisposeAsync()
    {
        store.ChangedElsewhere -= RequestCheck;
        await pollTimer.DisposeAsync();
        queue.Writer.TryComplete();
        await loop;
        lock (probeGate)
            pendingProbe?.TrySetResult();
    }

    /// <summary>
    /// Asked by readiness: unless a commit or probe succeeded within the probe interval, the storage
    /// is probed with a small write first. Probing only when asked keeps an idle service (the one
    /// inside the game, above all) from writing to its disk every few seconds.
    /// </summary>
    public Task CheckHealthAsync()
    {
        if (Health.IsReady && Health.SinceLastSuccess < probeAfter)
            return Task.CompletedTask;
        lock (probeGate)
        {
            if (pendingProbe is null)
            {
                pendingProbe = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                if (!queue.Writer.TryWrite(WakeSignal))
                    pendingProbe.TrySetResult();
            }
            return pendingProbe.Task;
        }
    }

    private async Task RunAsync()
    {
        var reader = queue.Reader;
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var submission))
            {
                if (!ReferenceEquals(submission, WakeSignal))
                    batch.Add(submission);
            }

            if (Interlocked.Exchange(ref checkRequested, 0) == 1 || reloadNeeded)
                await ReloadIfChangedAsync();
            if (batch.Count > 0 && reloadNeeded)
                Fail(new ScoreStoreException("The score storage is unavailable."));
            else if (batch.Count > 0)
                await CommitAsync();

            TaskCompletionSource? probe;
            lock (probeGate)
            {
                probe = pendingProbe;
                pendingProbe = null;
            }
            if (probe is not null)
            {
                if (!Health.IsReady || Health.SinceLastSuccess >= probeAfter)
                    await ProbeAsync();
                probe.TrySetResult();
            }
            if (auditRetentionDays > 0 && DateTime.UtcNow >= nextPruneUtc)
                await PruneAsync();
        }
    }

    private async Task CommitAsync()
    {
        // Every instance takes the rows' locks in name order, so two instances writing the same
        // names wait for each other instead of deadlocking. Arrival order stays among equal names.
        for (int i = 0; i < batch.Count; i++)
            batch[i].ArrivalIndex = i;
        batch.Sort(Submission.CompareForWrite);
        try
        {
            await store.WriteBatchAsync(batch, applyBatch, CancellationToken.None);
        }
        catch (Exception e)
        {
            log?.Invoke($"Score service: could not store {batch.Count} score(s): {OneLine(e)}");
            Health.Failed(OneLine(e));
            // The board may hold entries of the failed transaction; rebuild it from what was stored.
            reloadNeeded = true;
            Fail(new ScoreStoreException("The scores could not be stored.", e));
            return;
        }

        Health.Succeeded();
        board.Publish();
        byte[] text = board.Text;
        foreach (var submission in batch)
            submission.Completion.TrySetResult(text);
    }

    private void Fail(Exception failure)
    {
        foreach (var submission in batch)
            submission.Completion.TrySetException(failure);
    }

    private bool ApplyBatch()
    {
        bool changed = false;
        foreach (var submission in batch)
        {
            if (submission.ImprovedSeq > 0 && board.Offer(new ScoreEntry(submission.Name, submission.Score, submission.ImprovedSeq)))
                changed = true;
        }
        return changed;
    }

    private async Task ReloadIfChangedAsync()
    {
        try
        {
            if (!await store.ChangedElsewhereAsync(CancellationToken.None) && !reloadNeeded)
                return;
            var top = await store.LoadTopAsync(listSize, CancellationToken.None);
            var banned = await store.ListBansAsync(CancellationToken.None);
            board.Replace(top);
            board.Publish();
            bans = banned.Select(ban => ban.Name).ToFrozenSet(StringComparer.Ordinal);
            reloadNeeded = false;
        }
        catch (Exception e)
        {
            reloadNeeded = true;
            Health.Failed(OneLine(e));
            log?.Invoke($"Score service: could not reload the list: {OneLine(e)}");
        }
    }

    private async Task ProbeAsync()
    {
        try
        {
            await store.ProbeAsync(CancellationToken.None);
            Health.Succeeded();
        }
        catch (Exception e)
        {
            if (Health.IsReady)
                log?.Invoke($"Score service: the storage failed its readiness probe: {OneLine(e)}");
            Health.Failed(OneLine(e));
        }
    }

    private async Task PruneAsync()
    {
        nextPruneUtc = DateTime.UtcNow + PruneInterval;
        try
        {
            int removed = await store.PruneAuditAsync(DateTime.UtcNow.AddDays(-auditRetentionDays), CancellationToken.None);
            if (removed > 0)
                log?.Invoke($"Score service: removed {removed} audit row(s) older than {auditRetentionDays} days.");
        }
        catch (Exception e)
        {
            log?.Invoke($"Score service: could not prune the audit table: {OneLine(e)}");
        }
    }

    private static string OneLine(Exception e) => e.Message.ReplaceLineEndings(" ");
}
