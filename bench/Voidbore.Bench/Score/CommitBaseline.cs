/*
 * Measures how many single-row commits per second one connection achieves on SQLite or PostgreSQL.
 * Each method creates a table, inserts row after row until the duration is over, and divides the
 * count by the time that really passed, since the last commit may overrun. Both need a place that
 * does not hold their table yet, because CREATE TABLE fails on a name that exists.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Voidbore.Bench.Score;

/// <summary>What one durable commit per submission would allow on this machine: the figure group commit has to beat.</summary>
internal static class CommitBaseline
{
    public static double SqliteCommitsPerSecond(string folder, TimeSpan duration)
    {
        // Without pooling, disposing the connection really closes the file, so the caller can
        // delete the folder.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "baseline.db")};Pooling=False");
        connection.Open();
        // In WAL mode FULL syncs the log at every commit; with NORMAL a commit would not wait for
        // the disk and the figure would not stand for durable commits.
        Execute(connection, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; CREATE TABLE t (name TEXT, score INTEGER);");
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO t VALUES ($name, $score)";
        var name = insert.Parameters.Add("$name", SqliteType.Text);
        var score = insert.Parameters.Add("$score", SqliteType.Integer);
        var clock = Stopwatch.StartNew();
        long commits = 0;
        while (clock.Elapsed < duration)
        {
            using var tx = connection.BeginTransaction();
            // The command is reused, so it has to be moved to the new transaction each time; the
            // provider refuses to run it with another one while a transaction is open.
            insert.Transaction = tx;
            name.Value = "n" + commits;
            score.Value = commits;
            insert.ExecuteNonQuery();
            tx.Commit();
            commits++;
        }
        return commits / clock.Elapsed.TotalSeconds;
    }

    public static async Task<double> PostgresCommitsPerSecond(string connectionString, TimeSpan duration)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using (var create = new NpgsqlCommand("CREATE TABLE baseline (name text, score integer)", connection))
            await create.ExecuteNonQueryAsync();
        await using var insert = new NpgsqlCommand("INSERT INTO baseline VALUES ($1, $2)", connection);
        // Parameters without a name are positional: the order of the Add calls decides which is $1
        // and which is $2.
        var name = new NpgsqlParameter { Value = "" };
        var score = new NpgsqlParameter { Value = 0 };
        insert.Parameters.Add(name);
        insert.Parameters.Add(score);
        var clock = Stopwatch.StartNew();
        long commits = 0;
        while (clock.Elapsed < duration)
        {
            name.Value = "n" + commits;
            score.Value = (int)commits;
            // No transaction is opened, so the server commits each statement by itself, one commit
            // per row.
            await insert.ExecuteNonQueryAsync();
            commits++;
        }
        return commits / clock.Elapsed.TotalSeconds;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
