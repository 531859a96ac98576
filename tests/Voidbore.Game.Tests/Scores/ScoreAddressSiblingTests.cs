/*
 * Checks how ScoreAddress.Sibling derives another service address from the score address. A
 * trailing /qumo/score.php is replaced while any prefix before it stays, any other path and the
 * query are dropped, and an empty or unparsable address gives an empty string.
 */
using Voidbore.Game.Scores;

namespace Voidbore.Game.Tests.Scores;

public class ScoreAddressSiblingTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5109/qumo/score.php", "/runs", "http://127.0.0.1:5109/runs")]
    [InlineData("https://scores.example.org/voidbore/qumo/score.php", "/runs", "https://scores.example.org/voidbore/runs")]
    [InlineData("https://scores.example.org/qumo/score.php?x=1", "/boards/daily", "https://scores.example.org/boards/daily")]
    [InlineData("https://scores.example.org/other/path", "/runs", "https://scores.example.org/runs")]
    [InlineData("", "/runs", "")]
    [InlineData("not a url", "/runs", "")]
    public void The_runs_and_boards_live_beside_the_score_path_under_the_same_prefix(string scoreUrl, string path, string expected)
    {
        Assert.Equal(expected, ScoreAddress.Sibling(scoreUrl, path));
    }
}
