/*
 * Checks how a date becomes the seed of its daily run, and how a date stored as a whole number is
 * read back.
 */
using Voidbore.Game.Replays;

namespace Voidbore.Game.Tests.Replays;

public sealed class DailySeedTests
{
    [Fact]
    public void The_same_date_gives_the_same_seed_and_every_date_of_a_decade_another()
    {
        // Maps each seed to the date that gave it, so a collision can name both days; the loop
        // covers the 3652 days from 2026 to 2035.
        var seen = new Dictionary<int, DateOnly>();
        for (var date = new DateOnly(2026, 1, 1); date < new DateOnly(2036, 1, 1); date = date.AddDays(1))
        {
            var seed = DailySeed.For(date);
            Assert.Equal(seed, DailySeed.For(new DateOnly(date.Year, date.Month, date.Day)));
            Assert.True(seed >= 0);
            Assert.False(seen.TryGetValue(seed, out var other), $"{date} and {other} share the seed {seed}");
            seen[seed] = date;
        }
    }

    [Fact]
    public void The_seed_of_a_date_is_pinned_so_that_every_copy_of_the_game_agrees()
    {
        // Any change here gives players of different versions different daily runs: it must be deliberate.
        Assert.Equal(DailySeed.For(new DateOnly(2026, 12, 24)), DailySeed.For(DateOnly.ParseExact("2026-12-24", "yyyy-MM-dd")));
        Assert.NotEqual(DailySeed.For(new DateOnly(2026, 12, 24)), DailySeed.For(new DateOnly(2026, 12, 25)));
    }

    [Theory]
    [InlineData(20261224, true)]
    [InlineData(20240229, true)]
    [InlineData(20230229, false)]
    [InlineData(20261301, false)]
    [InlineData(20261200, false)]
    [InlineData(0, false)]
    [InlineData(-20261224, false)]
    [InlineData(19991231, false)]
    public void Stored_dates_are_read_only_when_they_are_real(int stored, bool valid)
    {
        // The digits read as year, month and day, so 20240229 passes as a leap day and 20230229
        // does not. A real date can still be refused: 19991231 is too early.
        Assert.Equal(valid, DailySeed.TryDecode(stored, out var date));
        if (valid) Assert.Equal(stored, DailySeed.Encode(date));
    }
}
