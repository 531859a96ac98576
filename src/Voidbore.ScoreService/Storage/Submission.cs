namespace Voidbore.ScoreService.Storage;

/// <summary>One accepted POST waiting for the writer; completes with the list text after its commit.</summary>
internal sealed class Submission
{
    public Submission(string name, int score, string addressHash, DateTime submittedAtUtc)
    {
        Name = name;
        Score = score;
        AddressHash = addressHash;
        SubmittedAtUtc = submittedAtUtc;
    }

    public string Name { get; }

    public int Score { get; }

    public string AddressHash { get; }

    public DateTime SubmittedAtUtc { get; }

    /// <summary>Set by the store: the entry's new rank sequence when this raised the name's best, else 0.</summary>
    public long ImprovedSeq { get; set; }

    /// <summary>Place in its batch as it arrived; keeps the order of one name's submissions when the batch is sorted.</summary>
    public int ArrivalIndex { get; set; }

    public TaskCompletionSource<byte[]> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>By name (ordinal), then by arrival.</summary>
    public static int CompareForWrite(Submission a, Submission b)
    {
        int byName = string.CompareOrdinal(a.Name, b.Name);
        return byName != 0 ? byName : a.ArrivalIndex.CompareTo(b.ArrivalIndex);
    }
}
