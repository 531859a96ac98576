/*
 * Skips the test, giving TestPostgres.SkipReason as the reason, whenever that is not null.
 */
namespace Voidbore.ScoreService.Tests.Support;

public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.SkipReason is { } reason)
            Skip = reason;
    }
}
