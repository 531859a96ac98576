namespace Voidbore.Game.Replays;

/// <summary>
/// How a run ended: the score and its two parts, the seconds of game time flown, and the number of
/// fixed steps from the run's start to its end.
/// </summary>
public readonly record struct ReplayResult(int Score, int TimeScore, int Kills, float Time, int Steps)
{
    /// <summary>The line <c>--verify</c> prints.</summary>
    public string Describe() => FormattableString.Invariant($"score {Score} time {Time:0.00} kills {Kills}");

    /// <summary>What differs from <paramref name="expected"/>, one "field: expected X, simulated Y" per difference; empty when equal.</summary>
    public List<string> Differences(ReplayResult expected)
    {
        var list = new List<string>();
        if (Score != expected.Score) list.Add($"score: recorded {expected.Score}, simulated {Score}");
        if (TimeScore != expected.TimeScore) list.Add($"time score: recorded {expected.TimeScore}, simulated {TimeScore}");
        if (Kills != expected.Kills) list.Add($"kills: recorded {expected.Kills}, simulated {Kills}");
        if (BitConverter.SingleToInt32Bits(Time) != BitConverter.SingleToInt32Bits(expected.Time))
            list.Add(FormattableString.Invariant($"time: recorded {expected.Time:R}, simulated {Time:R}"));
        if (Steps != expected.Steps) list.Add($"steps: recorded {expected.Steps}, simulated {Steps}");
        return list;
    }
}
