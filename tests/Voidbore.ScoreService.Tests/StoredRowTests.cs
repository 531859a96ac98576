/*
 * Writes rows straight into the database, past the service's own name checks, and verifies that a
 * server started afterwards leaves them out of its answer. The SQLite test also runs the list
 * command, where the operator must still see the row. The insert has to come before the server
 * starts, since the tests check what it does with rows it finds in storage.
 */
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests;

public sealed class StoredRowTests
{
    [Theory]
    [InlineData("a line feed", "Forged\nEve__%%__999999")]
    [InlineData("a carriage return", "Eve\r")]
    [InlineData("a line separator", "Eve\u2028Bob")]
    [InlineData("the separator", "Eve__%%__1")]
    [InlineData("nothing visible", "\u3164")]
    [InlineData("a zero width space", "E\u200Bve")]
    public async Task A_stored_row_that_breaks_the_name_rules_is_never_served(string label, string name)
    {
        _ = label;
        using var folder = new TempFolder();
        string path = await SqliteFile.CreateAsync(folder);
        // Doubled quotes keep a name inside its SQL literal. The score of 999999 beats the three
        // pilots, so a served row would come first.
        SqliteFile.Execute(path, $"INSERT INTO scores (name, score, seq, achieved_at) VALUES ('{name.Replace("'", "''")}', 999999, 1, '2026-01-01T00:00:00.0000000Z');");
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        await using var running = await RunningServer.StartAsync(new ScoreServiceOptions { SqlitePath = path, MaxConnectionsPerClient = 0 });
        var list = await running.Client.GetAsync();
        var listed = await ServiceProcess.RunAsync("list", "--SqlitePath", path);

        Assert.Equal("pilot2__%%__300\npilot1__%%__200\npilot0__%%__100\n", list.Body);
        Assert.Equal(0, listed.ExitCode);
        // The operator sees the row, escaped on one line, and can remove it.
        Assert.Contains("999999", listed.Output);
        Assert.Contains("not served", listed.Output);
        // A raw line feed in the name would split its row and make six lines.
        Assert.Equal(5, listed.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [PostgresFact]
    public async Task A_row_written_straight_into_postgres_with_a_line_feed_is_never_served()
    {
        await using var backend = await PostgresBackend.CreateAsync();
        // The first server creates the table and stores Ann, then is disposed before the bad row
        // is written.
        await using (var running = await RunningServer.StartAsync(backend.Options()))
            await running.Client.PostAsync("Ann", 500);
        // C# passes a backslash and an n, which the E'' literal turns into a real line feed.
        await backend.ExecuteAsync("INSERT INTO scores (name, score, seq, achieved_at) VALUES (E'Forged\\nEve__%%__999999', 999999, 0, now())");

        await using var restarted = await RunningServer.StartAsync(backend.Options());
        var list = await restarted.Client.GetAsync();

        Assert.Equal("Ann__%%__500\n", list.Body);
    }
}
