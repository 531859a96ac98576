/*
 * Skips theories marked with it whenever TestPostgres gives a skip reason.
 */
namespace Voidbore.ScoreService.Tests.Support;

public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (TestPostgres.SkipReason is { } reason)
            Skip = reason;
    }
}
