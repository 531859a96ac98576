namespace Voidbore.Game.Scores;

/// <summary>
/// The score just submitted, kept as a scene service for the highscore window that follows: which row
/// is the player's, and whether it beat the best the player had before.
/// </summary>
public sealed class ScoreSubmission
{
    public ScoreSubmission(string name, int score, int? previousBest)
    {
        Name = ScoreText.SafeName(name);
        Score = score;
        PreviousBest = previousBest;
    }

    /// <summary>The name as the board stores it.</summary>
    public string Name { get; }

    public int Score { get; }

    /// <summary>The player's best under this name before this score; null when there was none.</summary>
    public int? PreviousBest { get; }

    /// <summary>The score beats an earlier best of the same player.</summary>
    public bool IsNewBest => PreviousBest is { } best && Score > best;
}
