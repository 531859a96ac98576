/*
 * Tests the list and remove commands of the moderation tool, first through ModerationCli inside
 * the test process and then through the service program itself. Scores get into the database
 * through a short-lived or still running server, and the command then works on the same SQLite
 * file. Results are judged by exit code, by the split between normal and error output, and by what
 * a running service serves afterwards.
 */
using Voidbore.ScoreService.Moderation;
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests;

public sealed class ModerationTests
{
    [Fact]
    public async Task Remove_deletes_the_entry_and_a_running_service_drops_it()
    {
        await using var backend = new SqliteBackend();
        await using var running = await RunningServer.StartAsync(backend.Options());
        await running.Client.PostAsync("Ann", 500);
        await running.Client.PostAsync("Troll", 900);

        var (code, output, error) = await RunAsync(backend, "remove", "Troll");
        // The service learns of the removal from the database after the command has returned, so
        // the list is polled until the name is gone.
        var list = await Eventually.ReachAsync(() => running.Client.GetAsync(), r => !r.Body.Contains("Troll"));

        Assert.Equal(0, code);
        Assert.Contains("Removed \"Troll\" (score 900)", output);
        Assert.Equal("", error);
        Assert.Equal("Ann__%%__500\n", list.Body);
    }

    [Fact]
    public async Task List_prints_every_entry_best_first()
    {
        await using var backend = new SqliteBackend();
        var options = backend.Options();
        // The service may show one line only, yet both entries must be stored and printed by the
        // command.
        options.ListSize = 1;
        await using (var running = await RunningServer.StartAsync(options))
        {
            await running.Client.PostAsync("Ann", 500);
            await running.Client.PostAsync("Bob", 700);
        }

        var (code, output, _) = await RunAsync(backend, "list");
        string[] rows = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(0, code);
        // One heading row comes before the two entries, which is why they are checked at index 1
        // and 2.
        Assert.Equal(3, rows.Length);
        Assert.StartsWith("1\t700\tBob\t", rows[1]);
        Assert.StartsWith("2\t500\tAnn\t", rows[2]);
    }

    [Theory]
    [InlineData("remove a name that is not there", new[] { "remove", "Nobody" }, true, 1, "No entry named \"Nobody\"")]
    [InlineData("remove is case-sensitive", new[] { "remove", "ann" }, true, 1, "No entry named \"ann\"")]
    [InlineData("remove without a name", new[] { "remove" }, true, 2, "needs the name")]
    [InlineData("list of a database that does not exist", new[] { "list" }, false, 1, "No score database at")]
    public async Task Mistakes_get_a_clear_message_and_a_failing_exit_code(string label, string[] command, bool withDatabase, int expectedCode, string message)
    {
        _ = label;
        await using var backend = new SqliteBackend();
        // A server has to run once for the database to exist. It is disposed at the end of this
        // block, so the command works on the file alone.
        if (withDatabase)
        {
            await using var running = await RunningServer.StartAsync(backend.Options());
            await running.Client.PostAsync("Ann", 500);
        }

        var (code, output, error) = await RunAsync(backend, command);

        Assert.Equal(expectedCode, code);
        Assert.Contains(message, error);
        Assert.DoesNotContain("Removed", output);
        // This can fail only in the case without a database; where one was set up, the condition
        // is true whatever the file's state.
        Assert.False(!withDatabase && File.Exists(backend.DatabasePath), "a mistaken list must not create a database");
    }

    [Fact]
    public async Task The_service_program_runs_the_commands_and_rejects_unknown_settings()
    {
        await using var backend = new SqliteBackend();
        await using (var running = await RunningServer.StartAsync(backend.Options()))
            await running.Client.PostAsync("Ann", 500);

        var list = await ServiceProcess.RunAsync("list", "--SqlitePath", backend.DatabasePath);
        // Here the setting follows the name, so the program must find the command's argument with
        // settings after it.
        var missing = await ServiceProcess.RunAsync("remove", "Bob", "--SqlitePath", backend.DatabasePath);
        // A misspelled setting must stop the command. Were it ignored, the command would go on
        // with some other database than the one meant.
        var typo = await ServiceProcess.RunAsync("list", "--SqlitePth", backend.DatabasePath);

        Assert.Equal(0, list.ExitCode);
        Assert.Contains("1\t500\tAnn\t", list.Output);
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("No entry named \"Bob\"", missing.Error);
        Assert.Equal(2, typo.ExitCode);
        Assert.Contains("SqlitePth", typo.Error);
    }

    /// <summary>
    /// Runs a command against the backend's database without starting a process, and returns what
    /// it wrote to each of the two outputs.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> RunAsync(SqliteBackend backend, params string[] command)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await ModerationCli.RunAsync(command, backend.Options(), output, error);
        return (code, output.ToString(), error.ToString());
    }
}
