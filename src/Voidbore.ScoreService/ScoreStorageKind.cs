/*
 * Selects the database backend; Postgres also needs PostgresConnection set.
 */
namespace Voidbore.ScoreService;

public enum ScoreStorageKind
{
    Sqlite,
    Postgres,
}
