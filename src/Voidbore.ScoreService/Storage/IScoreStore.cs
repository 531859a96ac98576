using Voidbore.ScoreService.Board;

namespace Voidbore.ScoreService.Storage;

/// <summary>
/// Durable home of every name's best score, the banned names and the audit of accepted submissions.
/// Calls come from one caller at a time (the writer task, or the moderation command).
/// A damaged or unreadable database surfaces as <see cref="ScoreStoreException"/> from every call.
/// </summary>
internal interface IScoreStore : IAsyncDisposable
{
    /// <summary>Connects, creates or checks the schema, and settles the address salt.</summary>
    /// <param name="create">False for moderation: a missing or foreign database is an error and is left as it was.</param>
    Task OpenAsync(bool create, CancellationToken ct);

    string AddressSalt { get; }

    /// <summary>The best <paramref name="count"/> entries that may be served; stored rows that break the name rules are left out.</summary>
    Task<List<ScoreEntry>> LoadTopAsync(int count, CancellationToken ct);

    Task<List<StoredEntry>> ListAllAsync(CancellationToken ct);

    /// <summary>Deletes a name's entry; null when there was none.</summary>
    Task<StoredEntry?> RemoveAsync(string name, CancellationToken ct);

    /// <summary>Deletes every entry whose standing score was submitted from the address with this hash.</summary>
    Task<List<StoredEntry>> RemoveBySourceAsync(string addressHash, CancellationToken ct);

    /// <summary>Bans a name and deletes its entry in one transaction; false when it was banned already.</summary>
    Task<(bool Added, StoredEntry? Removed)> BanAsync(string name, DateTime atUtc, CancellationToken ct);

    /// <summary>Lifts a ban; false when the name was not banned.</summary>
    Task<bool> UnbanAsync(string name, CancellationToken ct);

    Task<List<BannedName>> ListBansAsync(CancellationToken ct);

    /// <summary>
    /// Writes the batch in one transaction, sets each <see cref="Submission.ImprovedSeq"/>, calls
    /// <paramref name="beforeCommit"/> (true: the top list changed, tell other instances), then commits.
    /// Returns only once the commit is durable. A banned name is audited but never stored.
    /// A store that retries the transaction calls <paramref name="beforeCommit"/> again on each attempt,
    /// and tells other instances when any of its calls answered true.
    /// </summary>
    Task WriteBatchAsync(IReadOnlyList<Submission> batch, Func<bool> beforeCommit, CancellationToken ct);

    /// <summary>A small durable write, to learn whether the storage takes writes at all.</summary>
    Task ProbeAsync(CancellationToken ct);

    /// <summary>Deletes audit rows submitted before <paramref name="beforeUtc"/>; returns how many.</summary>
    Task<int> PruneAuditAsync(DateTime beforeUtc, CancellationToken ct);

    /// <summary>True when someone other than this store committed since the last call.</summary>
    Task<bool> ChangedElsewhereAsync(CancellationToken ct);

    /// <summary>Raised from any thread when another instance announces a change.</summary>
    event Action? ChangedElsewhere;
}
