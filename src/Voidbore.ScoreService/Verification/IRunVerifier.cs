using Voidbore.ScoreService.Runs;

namespace Voidbore.ScoreService.Verification;

/// <summary>Flies a posted replay again and says whether it stands. Safe to call from several threads at once.</summary>
internal interface IRunVerifier
{
    RunOutcome Verify(byte[] replay);
}
