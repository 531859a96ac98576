using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Voidbore.Game.Sound.Synth;

/// <summary>
/// Sample arrays lent to the synthesizer while it renders, so thousands of notes and dozens of songs reuse
/// a few buffers instead of churning the large-object heap. Short arrays come in power-of-two sizes; a
/// song's own buffers (every loop of the soundtrack is the same length) come at their exact length, since
/// rounding half a minute of audio up to a power of two wastes half as much again. Unlike the runtime's
/// shared pool it keeps nothing once the soundtrack is made: <see cref="Release"/> lets every array go, so
/// the memory the synthesis needed is not held for the rest of the session.
/// </summary>
public sealed class SamplePool
{
    /// <summary>From this length on (about 22 s of one channel) an array is lent at the length asked for.</summary>
    public const int ExactFrom = 1 << 20;

    private const int Buckets = 31;

    private readonly ConcurrentBag<float[]>[] buckets = new ConcurrentBag<float[]>[Buckets];
    private readonly List<float[]> longArrays = new();
    private static readonly object Mark = new();
    private readonly ConditionalWeakTable<float[], object> made = new();

    public SamplePool()
    {
        for (var i = 0; i < buckets.Length; i++) buckets[i] = new ConcurrentBag<float[]>();
    }

    /// <summary>The pool the synthesizer renders with; emptied when the soundtrack is done.</summary>
    public static SamplePool Shared { get; } = new();

    /// <summary>An array of at least <paramref name="length"/> samples; its contents are whatever the last user left.</summary>
    public float[] Rent(int length)
    {
        if (length >= ExactFrom) return RentLong(length);
        var bucket = BucketOf(Math.Max(1, length));
        // A free array up to four times as long will do: notes move from long pads to short hits, and
        // arrays kept only for their own size would add up to every size's busiest moment at once.
        for (var larger = bucket; larger < Math.Min(Buckets, bucket + 3); larger++)
            if (buckets[larger].TryTake(out var array)) return array;
        return new float[1 << bucket];
    }

    public void Return(float[] array)
    {
        if (array.Length >= ExactFrom)
        {
            ReturnLong(array);
            return;
        }
        if (array.Length == 0 || !BitOperations.IsPow2(array.Length)) return;
        // Everything comes back to be lent again: an array dropped here is garbage the next note makes anew,
        // and the collector lets such garbage pile up to several times what is in use at once.
        buckets[BitOperations.Log2((uint)array.Length)].Add(array);
    }

    /// <summary>Drops every array the pool holds; what is still lent out comes back later and is kept again.</summary>
    public void Release()
    {
        foreach (var bucket in buckets) bucket.Clear();
        lock (longArrays) longArrays.Clear();
    }

    // The shortest free array that fits: a song's buffer is not spent on a shorter piece while a longer one waits.
    private float[] RentLong(int length)
    {
        lock (longArrays)
        {
            var best = -1;
            for (var i = 0; i < longArrays.Count; i++)
                if (longArrays[i].Length >= length && (best < 0 || longArrays[i].Length < longArrays[best].Length)) best = i;
            if (best >= 0)
            {
                var array = longArrays[best];
                longArrays.RemoveAt(best);
                return array;
            }
            var fresh = new float[length];
            made.Add(fresh, Mark);
            return fresh;
        }
    }

    private void ReturnLong(float[] array)
    {
        lock (longArrays)
        {
            if (!made.TryGetValue(array, out _)) return;
            foreach (var kept in longArrays) if (ReferenceEquals(kept, array)) return;
            longArrays.Add(array);
        }
    }

    private static int BucketOf(int length) => (int)BitOperations.Log2(BitOperations.RoundUpToPowerOf2((uint)length));
}
