namespace Voidbore.ScoreService.Tests.Support;

/// <summary>
/// The PostgreSQL the tests use comes from VOIDBORE_TEST_POSTGRES (`eval "$(bash .ci/postgres.sh)"`).
/// Without it the tests are skipped on a developer's machine, and fail in CI.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "VOIDBORE_TEST_POSTGRES";

    public static string? Configured => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Null when the PostgreSQL tests must run.</summary>
    public static string? SkipReason => Configured is null && !InCi
        ? $"{Variable} is not set; run: eval \"$(bash .ci/postgres.sh)\""
        : null;

    public static string ConnectionString => Configured
        ?? throw new InvalidOperationException(
            $"{Variable} is not set, and CI=true requires the PostgreSQL tests: run eval \"$(bash .ci/postgres.sh)\" before the tests.");
}
