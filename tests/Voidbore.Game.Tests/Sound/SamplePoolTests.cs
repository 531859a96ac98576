/*
 * Checks which arrays SamplePool lends and which it keeps. Short requests are rounded up to a
 * power of two, while long ones, above SamplePool.ExactFrom, get an array of their own length. A
 * returned array is lent again if it fits, until Release lets go of everything. Arrays the pool
 * did not make are refused.
 */
using Voidbore.Game.Sound.Synth;

namespace Voidbore.Game.Tests.Sound;

public sealed class SamplePoolTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1000, 1024)]
    [InlineData(1024, 1024)]
    [InlineData(354462, 524288)]
    public void A_lent_array_holds_at_least_what_was_asked_in_a_power_of_two(int asked, int length)
    {
        var pool = new SamplePool();

        Assert.Equal(length, pool.Rent(asked).Length);
    }

    [Fact]
    public void A_returned_array_is_lent_again_until_the_pool_lets_everything_go()
    {
        var pool = new SamplePool();
        var first = pool.Rent(5000);
        pool.Return(first);

        // The same array rather than an equal one, which shows that it was reused. After Release
        // the same request must give another.
        Assert.Same(first, pool.Rent(5000));
        pool.Return(first);
        pool.Release();
        Assert.NotSame(first, pool.Rent(5000));
    }

    [Fact]
    public void Arrays_the_pool_did_not_make_are_not_kept()
    {
        var pool = new SamplePool();
        // 1000 is not a power of two; the pool answers a request for 1000 with 1024.
        var odd = new float[1000];
        pool.Return(odd);

        Assert.NotSame(odd, pool.Rent(1000));
    }

    [Fact]
    public void A_songs_long_buffer_is_lent_at_its_own_length_and_again_to_the_next_song()
    {
        var pool = new SamplePool();
        var loop = pool.Rent(SamplePool.ExactFrom + 400_000);
        var title = pool.Rent(SamplePool.ExactFrom + 900_000);

        Assert.Equal(SamplePool.ExactFrom + 400_000, loop.Length);
        pool.Return(title);
        pool.Return(loop);
        // The shortest free one that fits: the longer stays free for a longer piece.
        Assert.Same(loop, pool.Rent(SamplePool.ExactFrom + 300_000));
        Assert.Same(title, pool.Rent(SamplePool.ExactFrom + 400_000));
        // Longer than either array made so far, so the pool has to make a new one, again at
        // exactly the asked length.
        Assert.Equal(SamplePool.ExactFrom + 950_000, pool.Rent(SamplePool.ExactFrom + 950_000).Length);
    }

    /// <summary>
    /// For 4096, a free array of 16384 is four times as long and still serves, but 32768 is eight
    /// times and is passed over. A free 4096 is too short for 8192.
    /// </summary>
    [Theory]
    [InlineData(4096, 4096, true)]
    [InlineData(4096, 8192, true)]
    [InlineData(4096, 16384, true)]
    [InlineData(4096, 32768, false)]
    [InlineData(8192, 4096, false)]
    public void A_free_array_up_to_four_times_as_long_serves_a_shorter_note(int asked, int free, bool lent)
    {
        var pool = new SamplePool();
        var kept = pool.Rent(free);
        pool.Return(kept);

        Assert.Equal(lent, ReferenceEquals(kept, pool.Rent(asked)));
    }

    [Fact]
    public void Every_returned_array_is_kept_until_the_pool_lets_everything_go()
    {
        var pool = new SamplePool();
        var lent = new List<float[]>();
        // All are rented before any is returned, so they are 100 different arrays.
        for (var i = 0; i < 100; i++) lent.Add(pool.Rent(1 << 19));
        foreach (var array in lent) pool.Return(array);

        var again = new HashSet<float[]>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < 100; i++) again.Add(pool.Rent(1 << 19));
        // The set drops repeats, so lending one array twice, or making a new one, would break the
        // match.
        Assert.True(again.SetEquals(lent));
    }

    [Fact]
    public void Long_arrays_the_pool_did_not_make_are_not_kept()
    {
        var pool = new SamplePool();
        var clip = new float[SamplePool.ExactFrom];
        pool.Return(clip);

        Assert.NotSame(clip, pool.Rent(SamplePool.ExactFrom));
    }
}
