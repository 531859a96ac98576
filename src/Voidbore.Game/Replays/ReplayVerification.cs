namespace Voidbore.Game.Replays;

/// <summary>
/// What verifying a replay found: the result the header claims, the one the simulation reached (null
/// when it could not be simulated), and every problem in one line each. <see cref="Verified"/> only when
/// there is none.
/// </summary>
public sealed record ReplayVerification(ReplayResult Recorded, ReplayResult? Simulated, IReadOnlyList<string> Problems)
{
    public bool Verified => Problems.Count == 0 && Simulated is not null;
}
