/*
 * Runs the service and its list and remove commands as separate processes against damaged
 * databases, unusable addresses and an occupied port. Each test prepares the fault in a temporary
 * folder, starts the process through ServiceProcess.RunAsync and passes the exit code and both
 * output streams to AssertOneErrorLine. Separate processes are needed because the exit status and
 * stderr are what is being tested. The database must be fully prepared before a process opens it.
 */
using System.Net;
using System.Net.Sockets;
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests;

/// <summary>What an operator sees when the service or a command cannot run: one "error:" line and exit status 1, never a stack trace.</summary>
public sealed class StartupFailureTests
{
    /// <summary>
    /// Each row holds a label, the SQL that does the damage and a part of the expected message. The
    /// label is more than a name: one containing "date" makes the test skip the service start.
    /// 5000000000 lies above the 32-bit maximum of 2147483647 yet fits SQLite's 64-bit integers, so
    /// it can be stored but not read back as a score.
    /// </summary>
    public static TheoryData<string, string, string> DamagedDatabases => new()
    {
        { "a score outside 32 bits", "UPDATE scores SET score = 5000000000 WHERE name = 'pilot1';", "not a 32-bit integer" },
        { "a score that is text", "UPDATE scores SET score = 'lots' WHERE name = 'pilot1';", "not a 32-bit integer" },
        { "a NULL name", "UPDATE scores SET name = NULL WHERE name = 'pilot1';", "has no name" },
        { "a date that cannot be read", "UPDATE scores SET achieved_at = 'yesterday' WHERE name = 'pilot1';", "date that cannot be read" },
    };

    [Theory]
    [MemberData(nameof(DamagedDatabases))]
    public async Task A_stored_row_the_service_cannot_read_stops_start_and_list_with_one_line(string label, string damage, string message)
    {
        _ = label;
        using var folder = new TempFolder();
        string path = await SqliteFile.CreateAsync(folder);
        SqliteFile.Execute(path, damage);

        var list = await ServiceProcess.RunAsync("list", "--SqlitePath", path);

        // The list command prints dates, so it has to fail for every row of the data, including
        // the unreadable date.
        AssertOneErrorLine(list, message);
        // The list a service serves holds no dates; every other fault stops its start.
        if (!label.Contains("date", StringComparison.Ordinal))
            AssertOneErrorLine(await ServiceProcess.RunAsync("--Urls", "http://127.0.0.1:0", "--SqlitePath", path), message);
    }

    [Fact]
    public async Task A_row_with_an_unreadable_date_can_still_be_removed()
    {
        using var folder = new TempFolder();
        string path = await SqliteFile.CreateAsync(folder);
        SqliteFile.Execute(path, "UPDATE scores SET achieved_at = 'yesterday' WHERE name = 'pilot1';");

        // Removal has to work without parsing the date, or the operator could not repair the list
        // with the command. The list afterwards exits with 0 because the only bad row is gone.
        var removed = await ServiceProcess.RunAsync("remove", "pilot1", "--SqlitePath", path);
        var list = await ServiceProcess.RunAsync("list", "--SqlitePath", path);

        Assert.Equal(0, removed.ExitCode);
        Assert.Equal(0, list.ExitCode);
        Assert.DoesNotContain("pilot1", list.Output);
    }

    [Theory]
    [InlineData("the list's pages")]
    [InlineData("the rank index's pages")]
    public async Task Damaged_pages_stop_start_list_and_remove_with_one_line(string what)
    {
        using var folder = new TempFolder();
        string path = await SqliteFile.CreateAsync(folder, entries: 400);
        // Chooses between the table's own B-tree and that of its rank index, so damage to either
        // one is covered.
        string objectName = what.Contains("index", StringComparison.Ordinal) ? "scores_rank" : "scores";
        // SQLite numbers pages from 1, so page n starts at (n - 1) * pageSize. With 4096-byte
        // pages and root page 3, writing starts at 8192 + 3 = 8195.
        long page = (long)SqliteFile.Scalar(path, $"SELECT rootpage FROM sqlite_master WHERE name = '{objectName}';")!;
        long pageSize = (long)SqliteFile.Scalar(path, "PRAGMA page_size;")!;
        // Pooled connections keep the file open after use; they are closed before its bytes are
        // overwritten behind SQLite's back.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Write))
        {
            // Keep the page's first byte (its kind) readable and scramble its cells.
            file.Position = (page - 1) * pageSize + 3;
            // Writing pageSize - 3 bytes from offset 3 ends exactly at the page's end, so the
            // neighbouring page stays intact and only the chosen B-tree is damaged.
            file.Write(Enumerable.Repeat((byte)0xA5, (int)pageSize - 3).ToArray());
        }

        AssertOneErrorLine(await ServiceProcess.RunAsync("--Urls", "http://127.0.0.1:0", "--SqlitePath", path), "score database");
        AssertOneErrorLine(await ServiceProcess.RunAsync("list", "--SqlitePath", path), "score database");
        AssertOneErrorLine(await ServiceProcess.RunAsync("remove", "pilot1", "--SqlitePath", path), "score database");
    }

    [Fact]
    public async Task A_file_that_is_no_database_stops_start_and_commands_with_one_line()
    {
        using var folder = new TempFolder();
        string path = folder.File("scores.db");
        // 8192 letters lack the header every SQLite database begins with, so the file cannot be
        // opened as one.
        File.WriteAllText(path, new string('x', 8192));

        AssertOneErrorLine(await ServiceProcess.RunAsync("--Urls", "http://127.0.0.1:0", "--SqlitePath", path), "score database");
        AssertOneErrorLine(await ServiceProcess.RunAsync("list", "--SqlitePath", path), "score database");
        // A mistyped path may point at somebody's other file, so the failed start and command must
        // leave its content as it was.
        Assert.Equal(new string('x', 8192), File.ReadAllText(path));
    }

    /// <summary>
    /// The first four fail as text: an unknown scheme, a port above 65535, no scheme at all, and a
    /// path after the port. The last is well formed but uses an address reserved for documentation,
    /// which the machine normally does not own, so it fails only at binding.
    /// </summary>
    [Theory]
    [InlineData("htp://127.0.0.1:5000", "not an address to listen on")]
    [InlineData("http://127.0.0.1:99999", "not an address to listen on")]
    [InlineData("127.0.0.1:5000", "not an address to listen on")]
    [InlineData("http://127.0.0.1:5000/scores", "not an address to listen on")]
    [InlineData("http://192.0.2.1:5000", "cannot listen on")]
    public async Task A_url_that_is_malformed_or_cannot_be_bound_stops_the_start_with_one_line(string url, string message)
    {
        using var folder = new TempFolder();

        AssertOneErrorLine(await ServiceProcess.RunAsync("--Urls", url, "--SqlitePath", folder.File("scores.db")), message);
    }

    [Fact]
    public async Task A_port_in_use_stops_the_start_with_one_line()
    {
        using var folder = new TempFolder();
        // Port 0 lets the system pick a free port, which the listener then holds until the test
        // ends, so the service is sure to find it taken.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;

        AssertOneErrorLine(await ServiceProcess.RunAsync("--Urls", $"http://127.0.0.1:{port}", "--SqlitePath", folder.File("scores.db")), "cannot listen on");
    }

    /// <summary>
    /// Shared by the tests that expect a failure; the message needs to be only a part of the line,
    /// so paths and details around it may vary.
    /// </summary>
    private static void AssertOneErrorLine((int ExitCode, string Output, string Error) run, string message)
    {
        Assert.Equal(1, run.ExitCode);
        string[] lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Assert.True is used for its message, which shows the whole of stderr when the count is
        // wrong.
        Assert.True(lines.Length == 1, $"stderr: {run.Error}");
        Assert.StartsWith("error: ", lines[0]);
        Assert.Contains(message, lines[0]);
        // .NET begins each stack frame with this text; both streams are searched, as a trace could
        // land in either.
        Assert.DoesNotContain("   at ", run.Error + run.Output);
    }
}
