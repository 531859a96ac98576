using System.Collections.Concurrent;
using System.Numerics;

namespace Voidbore.Game.Sound.Synth;

/// <summary>
/// Sample arrays lent to the synthesizer while it renders, by power-of-two size, so thousands of notes
/// reuse a few buffers instead of churning the large-object heap. Unlike the runtime's shared pool it
/// keeps nothing once the soundtrack is made: <see cref="Release"/> lets every array go, so the memory
/// the synthesis needed is not held for the rest of the session.
/// </summary>
public sealed class SamplePool
{
    private const int Buckets = 31;
    // Small buffers are many and cheap to keep; a long song's buffers are megabytes, so few of them.
    private const int KeptPerBucket = 32;
    private const long KeptBytesPerBucket = 32L << 20;

    private readonly ConcurrentBag<float[]>[] buckets = new ConcurrentBag<float[]>[Buckets];

    public SamplePool()
    {
        for (var i = 0; i < buckets.Length; i++) buckets[i] = new ConcurrentBag<float[]>();
    }

    /// <summary>The pool the synthesizer renders with; emptied when the soundtrack is done.</summary>
    public static SamplePool Shared { get; } = new();

    /// <summary>An array of at least <paramref name="length"/> samples; its contents are whatever the last user left.</summary>
    public float[] Rent(int length)
    {
        var bucket = BucketOf(Math.Max(1, length));
        return buckets[bucket].TryTake(out var array) ? array : new float[1 << bucket];
    }

    public void Return(float[] array)
    {
        if (array.Length == 0 || !BitOperations.IsPow2(array.Length)) return;
        var bucket = BitOperations.Log2((uint)array.Length);
        var kept = Math.Min(KeptPerBucket, Math.Max(2, KeptBytesPerBucket / ((long)array.Length * sizeof(float))));
        if (bucket >= Buckets || buckets[bucket].Count >= kept) return;
        buckets[bucket].Add(array);
    }

    /// <summary>Drops every array the pool holds; what is still lent out comes back later and is kept again.</summary>
    public void Release()
    {
        foreach (var bucket in buckets) bucket.Clear();
    }

    private static int BucketOf(int length) => (int)BitOperations.Log2(BitOperations.RoundUpToPowerOf2((uint)length));
}
