/*
 * Picks the score store for the configured storage kind; a blank SQLite path falls back to the
 * default file in the data folder, and an unknown kind throws.
 */
namespace Voidbore.ScoreService.Storage;

internal static class ScoreStores
{
    public static IScoreStore Create(ScoreServiceOptions options) => options.Storage switch
    {
        ScoreStorageKind.Sqlite => new SqliteScoreStore(
            string.IsNullOrWhiteSpace(options.SqlitePath) ? ScoreDataFolder.DefaultSqlitePath() : options.SqlitePath,
            options.AddressSalt,
            options.Log),
        ScoreStorageKind.Postgres => new PostgresScoreStore(options.PostgresConnection!, options.AddressSalt, options.Log),
        _ => throw new ArgumentOutOfRangeException(nameof(options), options.Storage, "unknown storage kind"),
    };
}
