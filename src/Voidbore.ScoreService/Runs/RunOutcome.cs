namespace Voidbore.ScoreService.Runs;

/// <summary>What a worker found: verified with the simulated score, or refused with a one-line reason.</summary>
public readonly record struct RunOutcome(bool Verified, int Score, string Reason)
{
    public static RunOutcome Pass(int score) => new(true, score, "");

    public static RunOutcome Refuse(string reason) => new(false, 0, reason);
}
