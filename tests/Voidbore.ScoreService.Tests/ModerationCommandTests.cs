/*
 * Exercises the moderation commands against a SQLite database, often while a service is running on
 * the same file. Most tests post scores over HTTP, run a command, and then check its exit code and
 * text as well as what the service serves afterwards. A command changes the database from outside
 * the service, so the tests poll with Eventually until the service has caught up. RunAsync calls
 * the command code inside the test process, while ServiceProcess runs the real program where
 * argument parsing is under test. Exit code 0 means done, 1 that there was nothing to act on, and
 * 2 that the arguments were wrong.
 */
using System.Net;
using Voidbore.ScoreService.Moderation;
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests;

public sealed class ModerationCommandTests
{
    [Fact]
    public async Task A_banned_name_loses_its_entry_cannot_come_back_and_is_listed_until_unbanned()
    {
        await using var backend = new SqliteBackend();
        await using var running = await RunningServer.StartAsync(backend.Options());
        await running.Client.PostAsync("Ann", 500);
        await running.Client.PostAsync("Troll", 900);

        var ban = await RunAsync(backend, "ban", "Troll");
        // The ban is written to the database by the command, and the running service notices it a
        // little later, hence the wait.
        var list = await Eventually.ReachAsync(() => running.Client.GetAsync(), r => !r.Body.Contains("Troll"));
        var comeback = await Eventually.ReachAsync(() => running.Client.PostAsync("Troll", 1000), r => r.Status == HttpStatusCode.Forbidden);
        var bans = await RunAsync(backend, "bans");
        var again = await RunAsync(backend, "ban", "Troll");
        var unban = await RunAsync(backend, "unban", "Troll");
        // 100 is below the removed 900. If the old entry had survived the ban, the list would show
        // 900 here instead of 100.
        var allowed = await Eventually.ReachAsync(() => running.Client.PostAsync("Troll", 100), r => r.Status == HttpStatusCode.OK);
        // The first unban already took the ban away, so this one has nothing to lift and must fail
        // with code 1.
        var unbanMissing = await RunAsync(backend, "unban", "Troll");

        Assert.Equal(0, ban.Code);
        Assert.Contains("Banned \"Troll\"; removed its entry (score 900)", ban.Output);
        Assert.Equal("Ann__%%__500\n", list.Body);
        Assert.Contains("banned", comeback.Body);
        Assert.Contains("Troll\t", bans.Output);
        Assert.Contains("was banned already", again.Output);
        Assert.Equal(0, unban.Code);
        // The old entry stays gone; the name simply counts again from now on.
        Assert.Equal("Ann__%%__500\nTroll__%%__100\n", allowed.Body);
        Assert.Equal(1, unbanMissing.Code);
        Assert.Contains("is not banned", unbanMissing.Error);
    }

    [Fact]
    public async Task A_ban_holds_for_the_name_however_it_is_typed_and_across_a_restart()
    {
        await using var backend = new SqliteBackend();
        await RunAsync(backend, "list"); // no database yet: a command never creates one
        await using (var running = await RunningServer.StartAsync(backend.Options()))
            await running.Client.PostAsync("Ann", 1);

        // The name is banned with spaces around it and with e followed by a combining accent, then
        // posted below with the single character é. Both spellings must come down to the same
        // name. No service is running at this point, so the refusal after the restart can come
        // only from the stored ban.
        var ban = await RunAsync(backend, "ban", " Rene\u0301 ");
        await using var restarted = await RunningServer.StartAsync(backend.Options());
        var refused = await restarted.Client.PostAsync("Ren\u00e9", 5);

        Assert.Equal(0, ban.Code);
        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
    }

    [Fact]
    public async Task Remove_by_source_deletes_exactly_the_entries_set_from_one_address()
    {
        await using var backend = new SqliteBackend();
        var options = backend.Options();
        // The client itself is listed as a proxy, so the forwarded addresses below count as the
        // sources of the posts.
        options.KnownProxies = "127.0.0.1";
        await using var running = await RunningServer.StartAsync(options);
        await running.Client.PostWithHeadersAsync("Ann", 500, ("X-Forwarded-For", "198.51.100.1"));
        await running.Client.PostWithHeadersAsync("Spam1", 900, ("X-Forwarded-For", "203.0.113.66"));
        await running.Client.PostWithHeadersAsync("Spam2", 800, ("X-Forwarded-For", "203.0.113.66"));
        // Bob's best came from Bob; the spammer's lower post for his name must not cost him his entry.
        await running.Client.PostWithHeadersAsync("Bob", 700, ("X-Forwarded-For", "198.51.100.2"));
        await running.Client.PostWithHeadersAsync("Bob", 10, ("X-Forwarded-For", "203.0.113.66"));

        var listed = await RunAsync(backend, "list");
        // The rows of the list are split at tabs, and the fifth column, index 4, holds the hash of
        // the source address. A change to the column order breaks this lookup.
        string spammer = listed.Output.Split('\n').First(line => line.Contains("\tSpam1\t")).Split('\t')[4];
        // The hash is printed in lower case; passing it in upper case checks that the command
        // accepts either.
        var removed = await RunAsync(backend, "remove-by-source", spammer.ToUpperInvariant());
        var list = await Eventually.ReachAsync(() => running.Client.GetAsync(), r => !r.Body.Contains("Spam"));
        var nothingLeft = await RunAsync(backend, "remove-by-source", spammer);
        // A plain address is not a hash, so this is an argument error with code 2, unlike the
        // well-formed hash above that merely matches nothing and gives 1.
        var badHash = await RunAsync(backend, "remove-by-source", "127.0.0.1");

        Assert.Matches("^[0-9a-f]{64}$", spammer);
        Assert.Equal(0, removed.Code);
        // Spam1 and Spam2 are the two; the spammer's post for Bob never became an entry.
        Assert.Contains("Removed 2 entries", removed.Output);
        Assert.Equal("Bob__%%__700\nAnn__%%__500\n", list.Body);
        Assert.Equal(1, nothingLeft.Code);
        Assert.Equal(2, badHash.Code);
    }

    [Fact]
    public async Task List_on_a_database_that_is_not_ours_leaves_it_exactly_as_it_was()
    {
        using var folder = new TempFolder();
        string path = folder.File("other.db");
        SqliteFile.Execute(path, "CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('keep me');");
        // Closes connections still pooled for the file, so the bytes read next are not taken while
        // one of them holds it open.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        byte[] before = File.ReadAllBytes(path);

        var list = await ServiceProcess.RunAsync("list", "--SqlitePath", path);

        Assert.Equal(1, list.ExitCode);
        Assert.Contains("holds no score tables", list.Error);
        Assert.Equal(before, File.ReadAllBytes(path));
        // SQLite may put journal files next to a database it opens; none may be left in the folder
        // either.
        Assert.Equal(["other.db"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("a stray word after list", new[] { "list", "extra" }, "unexpected argument \"extra\"")]
    [InlineData("two names to remove", new[] { "remove", "Ann", "Bob" }, "unexpected argument \"Bob\"")]
    [InlineData("a setting in place of the name", new[] { "remove", "--SqlitePath", "PATH" }, "remove needs the name")]
    [InlineData("a setting without its value", new[] { "list", "--SqlitePath" }, "has no value")]
    [InlineData("an unknown command", new[] { "purge" }, "unknown command \"purge\"")]
    [InlineData("a stray word for the service", new[] { "--Urls", "http://127.0.0.1:0", "now" }, "unexpected argument \"now\"")]
    public async Task Arguments_that_do_not_fit_are_refused_and_touch_nothing(string label, string[] args, string message)
    {
        _ = label;
        await using var backend = new SqliteBackend();
        await using (var running = await RunningServer.StartAsync(backend.Options()))
            await running.Client.PostAsync("Ann", 500);
        // Attribute arguments must be constants, so the cases write PATH where the database path,
        // known only at run time, belongs.
        string[] withPath = args.Select(a => a == "PATH" ? backend.DatabasePath : a).ToArray();

        var run = await ServiceProcess.RunAsync(withPath);
        // Listing afterwards proves that Ann's entry outlived the refused command, which matters
        // most for the cases that begin with remove.
        var list = await ServiceProcess.RunAsync("list", "--SqlitePath", backend.DatabasePath);

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("error: ", run.Error);
        Assert.Contains(message, run.Error);
        Assert.Contains("1\t500\tAnn\t", list.Output);
    }

    [Fact]
    public async Task A_name_that_starts_with_dashes_is_removed_after_a_lone_double_dash()
    {
        await using var backend = new SqliteBackend();
        await using (var running = await RunningServer.StartAsync(backend.Options()))
            await running.Client.PostAsync("--Ann", 500);

        // After the lone double dash, --Ann is read as a name and not as a setting. The path
        // therefore has to stand before it.
        var run = await ServiceProcess.RunAsync("remove", "--SqlitePath", backend.DatabasePath, "--", "--Ann");

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Removed \"--Ann\"", run.Output);
    }

    [Fact]
    public async Task The_audit_keeps_submissions_for_the_retention_days_only()
    {
        await using var backend = new SqliteBackend();
        await using (var running = await RunningServer.StartAsync(backend.Options()))
            await running.Client.PostAsync("Ann", 500);
        // The old row is written directly, because a post through the service could not be given a
        // date in 2020. It goes in while no service is running, and the next start has to clear it
        // out.
        SqliteFile.Execute(backend.DatabasePath, """
            INSERT INTO submissions (submitted_at, name, score, address_hash) VALUES ('2020-01-01T00:00:00.0000000Z', 'Old', 1, 'x');
            """);

        var options = backend.Options();
        options.AuditRetentionDays = 30;
        // The clearing is done by the running service, so the server stays up until the row is
        // gone. SQLite returns counts as long, hence the comparison with 0L.
        await using (var running = await RunningServer.StartAsync(options))
            await Eventually.ReachAsync(() => Task.FromResult(SqliteFile.Scalar(backend.DatabasePath, "SELECT count(*) FROM submissions WHERE name = 'Old'")), n => n is 0L);

        Assert.Equal(0L, SqliteFile.Scalar(backend.DatabasePath, "SELECT count(*) FROM submissions WHERE name = 'Old'"));
        Assert.Equal(1L, SqliteFile.Scalar(backend.DatabasePath, "SELECT count(*) FROM submissions WHERE name = 'Ann'"));
    }

    /// <summary>
    /// Runs a command in this process on the backend's own database and captures both outputs. The
    /// command line holds no settings, since the options are passed as an object.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> RunAsync(SqliteBackend backend, params string[] command)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await ModerationCli.RunAsync(command, backend.Options(), output, error);
        return (code, output.ToString(), error.ToString());
    }
}
