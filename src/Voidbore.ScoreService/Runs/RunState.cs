/*
 * Tells whether a run still waits, passed verification or was refused.
 */
namespace Voidbore.ScoreService.Runs;

public enum RunState
{
    Pending,
    Verified,
    Refused,
}
