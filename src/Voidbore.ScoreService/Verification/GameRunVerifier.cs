/*
 * Turns a posted replay into a pass or a one-line refusal in three stages: parse the bytes, check
 * the length, fly the run again. Each stage ends the work when it fails, so the costly flight
 * happens only for a readable file within the step limit. Failures arrive as message text, and the
 * text's wording picks the refusal kind, so rewording a replay message can change the kind
 * reported. The fields are only read after construction.
 */
using Voidbore.Game.Replays;
using Voidbore.ScoreService.Runs;

namespace Voidbore.ScoreService.Verification;

/// <summary>
/// Verifies with the game's own headless simulation: the same code and content the game flies with.
/// A run of another game version or other content cannot be flown faithfully here and is refused as such.
/// </summary>
internal sealed class GameRunVerifier : IRunVerifier
{
    private readonly string contentRoot;
    private readonly int maxSteps;

    public GameRunVerifier(string contentRoot, int maxSteps)
    {
        this.contentRoot = contentRoot;
        this.maxSteps = maxSteps;
    }

    public RunOutcome Verify(byte[] replay)
    {
        ReplayFile file;
        try
        {
            file = ReplayFile.Read(replay);
        }
        catch (ReplayFormatException e)
        {
            return RunOutcome.Refuse(ReadFault(e.Message));
        }
        // Steps comes from the file's own recorded result, so an overlong run is refused before
        // any simulation time is spent; exactly maxSteps still passes.
        if (file.Result.Steps > maxSteps)
            return RunOutcome.Refuse(TooLong(file.Result.Steps, maxSteps));

        // An exception thrown here is not caught; VerificationWorker turns it into a malformed
        // refusal.
        var verification = ReplayVerifier.Verify(file, contentRoot);
        // The score passed on is the one the simulation reached, not the one recorded in the file.
        if (verification.Verified && verification.Simulated is { } simulated)
            return RunOutcome.Pass(simulated.Score);
        return RunOutcome.Refuse(Classify(verification.Problems));
    }

    /// <summary>
    /// Dividing as double keeps the fraction until the format rounds to whole seconds, so a run
    /// just over the limit can show the same number twice.
    /// </summary>
    public static string TooLong(int steps, int maxSteps) =>
        RefusalReason.Of(RefusalReason.TooLong, $"the run lasts {steps / (double)ReplayFile.StepsPerSecond:0} s, at most {maxSteps / (double)ReplayFile.StepsPerSecond:0} s are verified");

    /// <summary>Why a file could not be read, as a refusal.</summary>
    public static string ReadFault(string message)
    {
        if (message.StartsWith("damaged", StringComparison.Ordinal))
            return RefusalReason.Of(RefusalReason.AlteredInput, message);
        if (message.StartsWith("replay format", StringComparison.Ordinal))
            return RefusalReason.Of(RefusalReason.UnknownVersion, message);
        return RefusalReason.Of(RefusalReason.Malformed, message);
    }

    // The verifier names every problem it found; the first one decides the kind.
    private static string Classify(IReadOnlyList<string> problems)
    {
        // Reached with an empty list when the verifier gave no simulated result yet named no
        // problem.
        if (problems.Count == 0)
            return RefusalReason.Of(RefusalReason.Malformed, "the run could not be flown again");
        // The kind rests on the first problem but the detail carries them all: "x: recorded 5"
        // followed by "damaged y" gives "result differs: x: recorded 5; damaged y".
        string first = problems[0];
        string all = string.Join("; ", problems);
        if (first.StartsWith("recorded by game version", StringComparison.Ordinal) || first.StartsWith("recorded with other content", StringComparison.Ordinal)
            || first.StartsWith("cannot read the content", StringComparison.Ordinal) || first.StartsWith("the game scene", StringComparison.Ordinal)
            || first.StartsWith("the run did not start", StringComparison.Ordinal))
            return RefusalReason.Of(RefusalReason.UnknownVersion, all);
        if (first.StartsWith("a daily run", StringComparison.Ordinal))
            return RefusalReason.Of(RefusalReason.AlteredInput, all);
        if (first.StartsWith("damaged", StringComparison.Ordinal))
            return RefusalReason.Of(RefusalReason.AlteredInput, all);
        if (first.StartsWith("the run did not end", StringComparison.Ordinal))
            return RefusalReason.Of(RefusalReason.ResultDiffers, all);
        // The only test that looks inside the text, since what precedes the marker varies; it runs
        // after the prefix tests, so a known opening wins.
        if (first.Contains(": recorded ", StringComparison.Ordinal))
            return RefusalReason.Of(RefusalReason.ResultDiffers, all);
        return RefusalReason.Of(RefusalReason.Malformed, all);
    }
}
