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

        Assert.Same(first, pool.Rent(5000));
        pool.Return(first);
        pool.Release();
        Assert.NotSame(first, pool.Rent(5000));
    }

    [Fact]
    public void Arrays_the_pool_did_not_make_are_not_kept()
    {
        var pool = new SamplePool();
        var odd = new float[1000];
        pool.Return(odd);

        Assert.NotSame(odd, pool.Rent(1000));
    }
}
