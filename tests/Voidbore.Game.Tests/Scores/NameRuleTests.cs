/*
 * Checks NameRule against a table of names and characters. IsAcceptable judges a whole name, where
 * 24 characters pass and 25 fail, while AcceptsCharacter judges one typed character, so rules
 * about length or separator pieces show up only in the first.
 */
using Voidbore.Game.Scores;

namespace Voidbore.Game.Tests.Scores;

public class NameRuleTests
{
    [Theory]
    [InlineData("Ann", true)]
    [InlineData("  Ann  ", true)]
    [InlineData("Σοφία", true)]
    [InlineData("Дмитрий", true)]
    [InlineData("Łukasz Żółć", true)]
    [InlineData("123456789012345678901234", true)]
    [InlineData("1234567890123456789012345", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("\u0301", false)]
    [InlineData("Ann\nBob", false)]
    [InlineData("Ann\u2028Bob", false)]
    [InlineData("Ann\u2029", false)]
    [InlineData("A\u200Bnn", false)]
    [InlineData("A\u0007", false)]
    [InlineData("bob__%%__7", false)]
    [InlineData("bob__%%", false)]
    [InlineData("bob_", true)]
    public void The_field_accepts_what_the_score_service_accepts(string name, bool accepted)
    {
        // "bob__%%" must fail though it holds no full separator: written as "bob__%%__%%__12" it
        // would split after "bob" and leave "%%__12" as the score.
        Assert.Equal(accepted, NameRule.IsAcceptable(name));
    }

    [Fact]
    public void A_lone_surrogate_is_not_a_name()
    {
        Assert.False(NameRule.IsAcceptable(new string([(char)0xD800, 'A', 'n', 'n'])));
    }

    [Theory]
    [InlineData('a', true)]
    [InlineData('Ж', true)]
    [InlineData('\n', false)]
    [InlineData('\u2028', false)]
    [InlineData('\u200B', false)]
    public void Typing_drops_characters_no_name_may_hold(char c, bool accepted)
    {
        Assert.Equal(accepted, NameRule.AcceptsCharacter(c));
    }
}
