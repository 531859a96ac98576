using System.Threading.Channels;
using Voidbore.ScoreService.Board;

namespace Voidbore.ScoreService.Storage;

/// <summary>
/// The only code that writes scores or reloads the board. Everything queued while one commit
/// runs goes into the next commit together (group commit), so the cost of a durable commit is
/// shared by all concurrent requests. Reloads run here too, so a reload never races a commit.
/// </summary>
internal sealed class ScoreWriter : IAsyncDisposable
{
    private const int MaxBatch = 512;

    // Queued to wake the loop for a reload check without a submission.
    private static readonly Submission WakeSignal = new("", 0, "", default);

    private readonly IScoreStore store;
    private readonly ScoreBoard board;
    private readonly int listSize;
    private readonly Action<string>? log;
    private readonly Channel<Submission> queue = Channel.CreateUnbounded<Submission>(new UnboundedChannelOptions { SingleReader = true });
    private readonly List<Submission> batch = new(MaxBatch);
    private readonly Func<bool> applyBatch;
    private readonly Timer pollTimer;
    private readonly Task loop;
    private int checkRequested;
    private bool reloadNeeded;

    public ScoreWriter(IScoreStore store, ScoreBoard board, int listSize, TimeSpan pollInterval, Action<string>? log)
    {
        this.store = store;
        this.board = board;
        this.listSize = listSize;
        this.log = log;
        applyBatch = ApplyBatch;
        store.ChangedElsewhere += RequestCheck;
        pollTimer = new Timer(_ => RequestCheck(), null, pollInterval, pollInterval);
        loop = Task.Run(RunAsync);
    }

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
        }
    }

    private async Task CommitAsync()
    {
        try
        {
            await store.WriteBatchAsync(batch, applyBatch, CancellationToken.None);
        }
        catch (Exception e)
        {
            log?.Invoke($"Score service: could not store {batch.Count} score(s): {e.Message}");
            // The board may hold entries of the failed transaction; rebuild it from what was stored.
            reloadNeeded = true;
            Fail(new ScoreStoreException("The scores could not be stored.", e));
            return;
        }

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
            board.Replace(await store.LoadTopAsync(listSize, CancellationToken.None));
            board.Publish();
            reloadNeeded = false;
        }
        catch (Exception e)
        {
            reloadNeeded = true;
            log?.Invoke($"Score service: could not reload the list: {e.Message}");
        }
    }
}
