/*
 * Checks the text format of score lists, in which each line holds a name, the separator and a
 * whole number. Read appends the entries it can parse to the caller's list and passes over the
 * rest without throwing. SafeName prepares a name so that a line written by AppendLine reads back
 * unchanged.
 */
using Voidbore.Game.Scores;

namespace Voidbore.Game.Tests.Scores;

public class ScoreTextTests
{
    /// <summary>
    /// Empty pieces around separators are dropped before the name is trimmed. That is why "
    /// __%%__5" still counts as two pieces and yields an empty name.
    /// </summary>
    [Theory]
    [InlineData("Bob__%%__12", "Bob", 12)]
    [InlineData("__%%__Bob__%%__12", "Bob", 12)]
    [InlineData("Bob__%%__12__%%__", "Bob", 12)]
    [InlineData("Bob__%%____%%__12", "Bob", 12)]
    [InlineData("  Bob Ray \t__%%__  12 \r", "Bob Ray", 12)]
    [InlineData("Bob__%%__+7", "Bob", 7)]
    [InlineData("Bob__%%__-2147483648", "Bob", int.MinValue)]
    [InlineData("Bob__%%__2147483647", "Bob", int.MaxValue)]
    [InlineData("   __%%__5", "", 5)]
    public void A_line_that_fits_gives_its_trimmed_name_and_score(string line, string name, int score)
    {
        var entries = new List<Highscore.Entry>();
        ScoreText.Read(line, entries);
        var entry = Assert.Single(entries);
        Assert.Equal(name, entry.name);
        Assert.Equal(score, entry.score);
    }

    /// <summary>
    /// A line needs exactly two non-empty pieces and a score within int: "__%%__12" has one piece,
    /// "Bob__%%__x__%%__12" has three, and 2147483648 is one too large.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Bob")]
    [InlineData("Bob__%%__")]
    [InlineData("Bob__%%__x__%%__12")]
    [InlineData("Bob__%%__2147483648")]
    [InlineData("Bob__%%__-2147483649")]
    [InlineData("Bob__%%__12.5")]
    [InlineData("Bob__%%__1 2")]
    [InlineData("Bob__%%__ten")]
    [InlineData("__%%__12")]
    [InlineData("Bob__%__12")]
    public void A_line_that_does_not_fit_is_skipped(string line)
    {
        var entries = new List<Highscore.Entry>();
        ScoreText.Read(line, entries);
        Assert.Empty(entries);
    }

    [Fact]
    public void Lines_are_read_in_order_with_duplicates_kept_and_bad_lines_between_them_skipped()
    {
        var entries = new List<Highscore.Entry>();
        ScoreText.Read("Bob__%%__1\njunk\nAnn__%%__9\r\n\nBob__%%__3\n", entries);
        Assert.Equal(new[] { ("Bob", 1), ("Ann", 9), ("Bob", 3) }, entries.Select(e => (e.name, e.score)));
    }

    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  Ann Lee ", "Ann Lee")]
    [InlineData("An__%%__n", "Ann")]
    [InlineData("Ann\nBob", "AnnBob")]
    [InlineData("Ann\r\n", "Ann")]
    [InlineData("A\tnn", "Ann")]
    [InlineData("bob__%%", "bob")]
    [InlineData("bob__%%_", "bob")]
    [InlineData("bob__%", "bob__%")]
    [InlineData("bob_", "bob_")]
    [InlineData("__%\n%__x", "x")]
    [InlineData("x __%%__ __%%", "x")]
    [InlineData("__%%__", ScoreText.FallbackName)]
    [InlineData("   ", ScoreText.FallbackName)]
    [InlineData("", ScoreText.FallbackName)]
    [InlineData("ÄÖ 名前", "ÄÖ 名前")]
    public void A_safe_name_reads_back_as_itself(string raw, string safe)
    {
        // Control characters must go before separators are looked for: "__%\n%__x" becomes
        // "__%%__x" only once the newline is gone, and then "x".
        var name = ScoreText.SafeName(raw);
        Assert.Equal(safe, name);

        // The round trip proves the point of the cleaning: a separator or line break left in the
        // name would split the line differently or lose the entry.
        var text = new System.Text.StringBuilder();
        ScoreText.AppendLine(text, new Highscore.Entry(name, 321));
        var entries = new List<Highscore.Entry>();
        ScoreText.Read(text.ToString(), entries);
        var entry = Assert.Single(entries);
        Assert.Equal(name, entry.name);
        Assert.Equal(321, entry.score);
    }
}
