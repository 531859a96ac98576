/*
 * Pins down how the text of a wave sequence becomes steps. The tests hand short texts to
 * BiomeSettings.Sequence.Parse, many of them through the Steps helper, and compare the spawn,
 * delay, position, velocity and shooter that come out. Reading goes line by line up to the first
 * empty line; lines below it can describe the wave but add no steps. Some tests go further and
 * read a step's position through PositionFrom, or run BiomeSettings.ParseSequences over several
 * text assets. No scene is needed.
 */
using Voidbore.Game.Util;
using Voidbore.Game.World;
using Voidbore.Runtime.Randomness;
using Step = Voidbore.Game.World.BiomeSettings.Step;

namespace Voidbore.Game.Tests.World;

public class SequenceFormatTests
{
    private static List<Step> Steps(string text) => BiomeSettings.Sequence.Parse("test", text).steps;

    [Fact]
    public void The_worked_example_gives_six_steps_in_file_order()
    {
        // Fields stand in the order spawn, position, velocity, shooter. An r in the position's
        // place sets the random flag and leaves position at 0, and a line of one field is a pause,
        // so "10" gives delay 10 and a null spawn.
        var steps = Steps("rock r\n10\nrock 3 0.5\nrock 9 -0.5\n25\nturret r 0 twin");

        Assert.Equal(6, steps.Count);
        Assert.Equal(("rock", true, 0f, 0f, (string?)null), (steps[0].spawn, steps[0].randomPosition, steps[0].position, steps[0].velocity, steps[0].shooter));
        Assert.Equal((byte)10, steps[1].delay);
        Assert.Null(steps[1].spawn);
        Assert.Equal(("rock", 3f, 0.5f), (steps[2].spawn, steps[2].position, steps[2].velocity));
        Assert.Equal(("rock", 9f, -0.5f), (steps[3].spawn, steps[3].position, steps[3].velocity));
        Assert.Equal((byte)25, steps[4].delay);
        Assert.Equal(("turret", true, 0f, "twin"), (steps[5].spawn, steps[5].randomPosition, steps[5].velocity, steps[5].shooter));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\nrock 3")]
    [InlineData("\r\nrock 3")]
    [InlineData("\rrock 3")]
    public void An_empty_text_or_an_empty_first_line_gives_no_steps(string text)
    {
        Assert.Empty(Steps(text));
    }

    [Theory]
    [InlineData("rock 1\n\nrock 2\nrock 3", 1)]
    [InlineData("rock 1\nrock 2\r\n\r\nrock 3", 2)]
    [InlineData("rock 1\r\rrock 2", 1)]
    [InlineData("rock 1\n", 1)]
    public void Lines_after_the_first_empty_line_never_become_steps(string text, int expected)
    {
        // In the second case the first \r\n ends rock 2 and the next one closes an empty line,
        // which leaves two steps. Two \r in a row hold an empty line between them in the same way.
        Assert.Equal(expected, Steps(text).Count);
    }

    [Fact]
    public void Line_feed_carriage_return_and_both_split_lines_alike()
    {
        // If \r\n counted as two line ends, an empty line would follow rock 3 and rock 4 would be
        // lost.
        var steps = Steps("rock 1\nrock 2\rrock 3\r\nrock 4");
        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, steps.Select(s => s.position));
        Assert.All(steps, s => Assert.Equal("rock", s.spawn));
    }

    // line, expected spawn (null = a pause), delay, position, velocity, random, shooter
    [Theory]
    [InlineData("12", null, 12, 0f, 0f, false, null)]
    [InlineData("12 ", "12", 0, 0f, 0f, false, null)]
    [InlineData(" 12", "", 0, 12f, 0f, false, null)]
    [InlineData("rock  r", "rock", 0, 0f, 0f, false, null)]
    [InlineData("rock R", "rock", 0, 0f, 0f, false, null)]
    [InlineData("rock r", "rock", 0, 0f, 0f, true, null)]
    [InlineData("300", null, 0, 0f, 0f, false, null)]
    [InlineData("256", null, 0, 0f, 0f, false, null)]
    [InlineData("255", null, 255, 0f, 0f, false, null)]
    [InlineData("2.5", null, 0, 0f, 0f, false, null)]
    [InlineData("-5", null, 0, 0f, 0f, false, null)]
    [InlineData("ten", null, 0, 0f, 0f, false, null)]
    [InlineData("rock 1e1 -2.5E-1", "rock", 0, 10f, -0.25f, false, null)]
    [InlineData("rock x y", "rock", 0, 0f, 0f, false, null)]
    [InlineData("rock NaN Infinity", "rock", 0, 0f, 0f, false, null)]
    [InlineData("rock 1e99 2", "rock", 0, 0f, 2f, false, null)]
    [InlineData("turret 6 0 twin\t", "turret", 0, 6f, 0f, false, "twin")]
    [InlineData("tur\tret 6 0 twin extra fields", "tur\tret", 0, 6f, 0f, false, "twin")]
    [InlineData("rock 3 0 ", "rock", 0, 3f, 0f, false, "")]
    public void A_line_is_read_by_its_field_count(string line, string? spawn, int delay, float position, float velocity, bool random, string? shooter)
    {
        // Fields are split at single spaces before their content counts: "12" is a pause, but "12
        // " gives "12" and "" and so a spawn named 12. In "rock  r" the empty field takes the
        // position's place and the r is read as a velocity, which gives 0. A delay must fit a
        // byte, so 255 stands and 256 becomes 0.
        var step = Assert.Single(Steps(line));
        Assert.Equal(spawn, step.spawn);
        Assert.Equal((byte)delay, step.delay);
        Assert.Equal(position, step.position);
        Assert.Equal(velocity, step.velocity);
        Assert.Equal(random, step.randomPosition);
        Assert.Equal(shooter, step.shooter);
    }

    [Fact]
    public void A_random_position_is_drawn_anew_on_every_read_within_the_clock()
    {
        var step = Assert.Single(Steps("rock r"));
        var random = new GameRandom(7);
        // Draws may repeat by chance, so the test asks for more than 150 different values out of
        // 200, not for all of them.
        var draws = Enumerable.Range(0, 200).Select(_ => step.PositionFrom(random)).ToList();
        Assert.All(draws, d => Assert.InRange(d, 0f, 12f));
        Assert.True(draws.Distinct().Count() > 150);
    }

    [Fact]
    public void A_fixed_position_reads_the_same_every_time()
    {
        var step = Assert.Single(Steps("rock 4.5"));
        var random = new GameRandom(7);
        Assert.Equal(4.5f, step.PositionFrom(random));
        Assert.Equal(4.5f, step.PositionFrom(random));
    }

    [Fact]
    public void ParseSequences_keeps_parsed_in_step_with_the_files()
    {
        var biome = new BiomeSettings("b");
        biome.sequences.Add(new TextAsset("first", "rock 1"));
        biome.sequences.Add(new TextAsset("empty", ""));
        biome.sequences.Add(new TextAsset("third", "5\nrock 2"));
        // The stale entry must vanish, and the empty asset must still get an entry without steps;
        // otherwise parsed and sequences would no longer match index by index.
        biome.parsed.Add(new BiomeSettings.Sequence { name = "stale" });

        biome.ParseSequences();

        Assert.Equal(new[] { "first", "empty", "third" }, biome.parsed.Select(s => s.name));
        Assert.Equal(new[] { 1, 0, 2 }, biome.parsed.Select(s => s.steps.Count));
    }

    [Fact]
    public void Lines_below_the_empty_line_describe_the_wave_and_leave_its_steps_as_they_were()
    {
        const string steps = "rock r\n10\nturret 3 0 twin\n";
        var plain = BiomeSettings.Sequence.Parse("wave", steps);
        var problems = new List<(int line, string message)>();
        // The steps text already ends in a line feed, so the one added here makes the empty line
        // that closes the steps.
        var described = BiomeSettings.Sequence.Parse("wave", steps + "\n# a note\nintensity 6.5\nidea a closing gate\n", problems: problems);

        Assert.Equal(plain.steps, described.steps);
        Assert.Equal((6.5f, "a closing gate"), (described.intensity, described.idea));
        Assert.Null(plain.intensity);
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData("intensity 0", "intensity \"0\" must be a number from 1 to 10")]
    [InlineData("intensity 10.5", "intensity \"10.5\" must be a number from 1 to 10")]
    [InlineData("rock 3", "ignored: reading stops at the empty line 2")]
    public void Bad_description_lines_are_reported_with_their_line_and_change_nothing(string line, string expected)
    {
        var problems = new List<(int line, string message)>();
        var sequence = BiomeSettings.Sequence.Parse("wave", "rock r\n\n" + line + "\n", problems: problems);
        Assert.Single(sequence.steps);
        Assert.Null(sequence.intensity);
        var (number, message) = Assert.Single(problems);
        Assert.Equal(3, number);
        Assert.StartsWith(expected, message);
    }
}
