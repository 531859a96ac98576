/*
 * Checks the audit trail that the score service leaves in its SQLite database. Tests run a real
 * server against a fresh database, stop it, then open the file directly through Query and inspect
 * the submissions and settings tables.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests;

public sealed class AuditTests
{
    [Fact]
    public async Task Every_accepted_submission_is_audited_with_a_salted_address_hash()
    {
        await using var backend = new SqliteBackend();
        // The inner scope stops the server before the database is read.
        await using (var running = await RunningServer.StartAsync(backend.Options()))
        {
            Assert.Equal(HttpStatusCode.OK, (await running.Client.PostAsync("Ann", 500)).Status);
            Assert.Equal(HttpStatusCode.OK, (await running.Client.PostAsync("Ann", 300)).Status);
            Assert.Equal(HttpStatusCode.BadRequest, (await running.Client.PostRawAsync("name=Bob&score=-3")).Status);
        }

        var rows = Query(backend.DatabasePath, "SELECT name, score, address_hash, submitted_at FROM submissions ORDER BY id");
        string salt = Query(backend.DatabasePath, "SELECT value FROM settings WHERE key = 'address_salt'").Single()[0];

        // The lower second score is audited as well, while the rejected request leaves no row.
        // Ordering by id keeps the rows in submission order.
        Assert.Equal([("Ann", "500"), ("Ann", "300")], rows.Select(r => (r[0], r[1])));
        Assert.All(rows, r => Assert.Matches("^[0-9a-f]{64}$", r[2]));
        // One address gives one hash, so entries can be matched, yet it differs from the plain
        // SHA-256 of the address, which anyone could compute.
        Assert.Equal(rows[0][2], rows[1][2]);
        Assert.NotEqual(Sha256Hex("127.0.0.1"), rows[0][2]);
        Assert.All(rows, r => Assert.True(DateTime.TryParse(r[3], out _), r[3]));
        Assert.Matches("^[0-9a-f]{64}$", salt);
    }

    [Fact]
    public async Task Each_new_database_gets_its_own_random_salt()
    {
        await using var first = new SqliteBackend();
        await using var second = new SqliteBackend();
        // Starting and stopping the server is enough to create the settings table and its salt; no
        // submission is needed.
        await (await RunningServer.StartAsync(first.Options())).DisposeAsync();
        await (await RunningServer.StartAsync(second.Options())).DisposeAsync();

        const string sql = "SELECT value FROM settings WHERE key = 'address_salt'";
        Assert.NotEqual(Query(first.DatabasePath, sql).Single()[0], Query(second.DatabasePath, sql).Single()[0]);
    }

    private static string Sha256Hex(string text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));

    private static List<string[]> Query(string path, string sql)
    {
        // With pooling off, disposing the connection really closes the file instead of keeping a
        // handle that could hinder its removal.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string[]>();
        while (reader.Read())
        {
            var row = new string[reader.FieldCount];
            // Values become culture-independent strings, so numbers and text compare the same way
            // on any machine.
            for (int i = 0; i < row.Length; i++)
                row[i] = Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)!;
            rows.Add(row);
        }
        return rows;
    }
}
