using Voidbore.ScoreService.Board;

namespace Voidbore.ScoreService.Storage;

/// <summary>
/// Durable home of every name's best score and the audit of accepted submissions.
/// Calls come from one caller at a time (the writer task, or the moderation command).
/// </summary>
internal interface IScoreStore : IAsyncDisposable
{
    /// <summary>Connects, creates or checks the schema, and settles the address salt.</summary>
    /// <param name="create">False for moderation: a missing database is an error, not a new one.</param>
    Task OpenAsync(bool create, CancellationToken ct);

    string AddressSalt { get; }

    Task<List<ScoreEntry>> LoadTopAsync(int count, CancellationToken ct);

    Task<List<StoredEntry>> ListAllAsync(CancellationToken ct);

    /// <summary>Deletes a name's entry; null when there was none.</summary>
    Task<StoredEntry?> RemoveAsync(string name, CancellationToken ct);

    /// <summary>
    /// Writes the batch in one transaction, sets each <see cref="Submission.ImprovedSeq"/>, calls
    /// <paramref name="beforeCommit"/> (true: the top list changed, tell other instances), then commits.
    /// Returns only once the commit is durable.
    /// </summary>
    Task WriteBatchAsync(IReadOnlyList<Submission> batch, Func<bool> beforeCommit, CancellationToken ct);

    /// <summary>True when someone other than this store committed since the last call.</summary>
    Task<bool> ChangedElsewhereAsync(CancellationToken ct);

    /// <summary>Raised from any thread when another instance announces a change.</summary>
    event Action? ChangedElsewhere;
}
