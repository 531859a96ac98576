namespace Voidbore.ScoreProtocol;

/// <summary>The names of the exchange between the game and the score service.</summary>
public static class ScoreWire
{
    /// <summary>Where the list is read (GET) and a score posted (POST).</summary>
    public const string Path = "/qumo/score.php";

    /// <summary>Form field of the player's name in a POST.</summary>
    public const string NameField = "name";

    /// <summary>Form field of the score, a decimal integer, in a POST.</summary>
    public const string ScoreField = "score";

    /// <summary>Between name and score on every line of score text.</summary>
    public const string Separator = "__%%__";

    /// <summary>The score host setting's default: the service runs inside the game on loopback.</summary>
    public const string EmbeddedHost = "embedded";
}
