/*
 * Checks where the service keeps its SQLite file when no path is configured: under XDG_DATA_HOME,
 * or under .local/share in HOME when that variable is missing, empty or relative. Both tests save
 * the variable, set their own value and put the saved one back in a finally block. The variable
 * belongs to the whole process, so a failed assertion would otherwise leave it changed for later
 * tests.
 */
using Voidbore.ScoreService.Storage;
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests;

/// <summary>Changes process environment variables, so nothing else may run beside it.</summary>
[CollectionDefinition(nameof(DataFolderTests), DisableParallelization = true)]
[Collection(nameof(DataFolderTests))]
public sealed class DataFolderTests
{
    [Fact]
    public async Task The_embedded_default_keeps_scores_in_the_users_data_folder()
    {
        using var folder = new TempFolder();
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", folder.Path);
        try
        {
            // Default options name no database, so the path has to come from the service itself.
            // The server is disposed before the file is looked for.
            await using (var running = await RunningServer.StartAsync(new ScoreServiceOptions()))
            {
                Assert.Equal("127.0.0.1", running.Server.BaseAddress.Host);
                await running.Client.PostAsync("Ann", 5);
            }

            Assert.Equal(Path.Combine(folder.Path, "voidbore", "scores.db"), ScoreDataFolder.DefaultSqlitePath());
            Assert.True(File.Exists(Path.Combine(folder.Path, "voidbore", "scores.db")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
            // Pooled connections can hold the database file open after the server is gone; they
            // are closed here, before the folder is disposed.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/data")]
    public void Without_a_usable_XDG_DATA_HOME_it_is_under_home(string? dataHome)
    {
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome);
        try
        {
            // HOME must be set where the tests run, because Path.Combine throws on null.
            string expected = Path.Combine(Environment.GetEnvironmentVariable("HOME")!, ".local", "share", "voidbore", "scores.db");
            Assert.Equal(expected, ScoreDataFolder.DefaultSqlitePath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}
