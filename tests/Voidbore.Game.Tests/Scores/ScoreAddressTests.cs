using Voidbore.Game.Scores;

namespace Voidbore.Game.Tests.Scores;

public class ScoreAddressTests
{
    [Theory]
    [InlineData("scores.example.org", "http://scores.example.org/qumo/score.php")]
    [InlineData("127.0.0.1:8080", "http://127.0.0.1:8080/qumo/score.php")]
    [InlineData(" 127.0.0.1:8080/ ", "http://127.0.0.1:8080/qumo/score.php")]
    [InlineData("https://scores.example.org/qumo/score.php", "https://scores.example.org/qumo/score.php")]
    [InlineData("HTTP://10.0.0.2:81/other/path", "HTTP://10.0.0.2:81/other/path")]
    [InlineData("embedded", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_host_setting_gives_the_board_its_address(string? host, string url) =>
        Assert.Equal(url, ScoreAddress.FromHost(host));
}
