/*
 * Checks the text form of a score, one name and one number joined by a separator, in both
 * directions. It also checks the rule for names that would break that form: a name not flagged by
 * ScoreName must survive being written by ScoreLine and read back.
 */
using System.Text;

namespace Voidbore.ScoreProtocol.Tests;

public class ScoreLineTests
{
    [Theory]
    [InlineData("Ann", 5230, "Ann__%%__5230\n")]
    [InlineData("", 0, "__%%__0\n")]
    [InlineData("Zoë 李", -7, "Zoë 李__%%__-7\n")]
    [InlineData("Max", int.MaxValue, "Max__%%__2147483647\n")]
    public void A_line_is_name_separator_score_and_a_line_feed(string name, int score, string line)
    {
        Assert.Equal(line, ScoreLine.Append(new StringBuilder(), name, score).ToString());
    }

    /// <summary>
    /// Empty pieces are ignored and blanks trimmed, but exactly two pieces must remain, the second
    /// a decimal int. 2147483648 is one past the range and fails; failure yields an empty name and
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("Bob__%%__12", true, "Bob", 12)]
    [InlineData("__%%__Bob__%%__12__%%__", true, "Bob", 12)]
    [InlineData("  Bob \t__%%__ 12 \r", true, "Bob", 12)]
    [InlineData("Bob__%%__-2147483648", true, "Bob", int.MinValue)]
    [InlineData("Bob__%%__2147483648", false, "", 0)]
    [InlineData("Bob__%%__x__%%__12", false, "", 0)]
    [InlineData("Bob__%%__", false, "", 0)]
    [InlineData("Bob__%%__0x10", false, "", 0)]
    [InlineData("", false, "", 0)]
    public void Reading_a_line_is_lenient_about_blanks_and_strict_about_pieces_and_range(string line, bool used, string name, int score)
    {
        Assert.Equal(used, ScoreLine.TryParse(line, out var readName, out var readScore));
        Assert.Equal((name, score), (readName, readScore));
    }

    /// <summary>
    /// "bob__%%" followed by the separator gives "bob__%%__%%__1", where the first match starts
    /// right after "bob" and cuts the name short. "bob_" is harmless: the match starts one
    /// character later and the underscore stays in the name.
    /// </summary>
    [Theory]
    [InlineData("Ann", false)]
    [InlineData("bob__%", false)]
    [InlineData("bob_", false)]
    [InlineData("bob__%%", true)]
    [InlineData("bob__%%_", true)]
    [InlineData("a__%%__b", true)]
    [InlineData("__%%__", true)]
    public void A_name_runs_into_the_separator_when_its_line_would_read_it_early(string name, bool runsInto)
    {
        Assert.Equal(runsInto, ScoreName.RunsIntoSeparator(name));
        if (!runsInto)
        {
            var line = ScoreLine.Append(new StringBuilder(), name, 1).ToString().TrimEnd('\n');
            Assert.True(ScoreLine.TryParse(line, out var read, out _));
            Assert.Equal(name, read);
        }
    }
}
