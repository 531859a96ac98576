using System.Globalization;
using Voidbore.ScoreService.Storage;

namespace Voidbore.ScoreService.Moderation;

/// <summary>
/// Moderation runs on the service's host against the same storage settings; it has no network
/// surface. A running service notices a removal by itself (SQLite: within the poll interval,
/// PostgreSQL: at once through the notification channel).
/// </summary>
internal static class ModerationCli
{
    public const string Usage = """
        usage: Voidbore.ScoreService [settings]                 run the service
               Voidbore.ScoreService list [settings]            print every stored entry, best first
               Voidbore.ScoreService remove NAME [settings]     delete NAME's entry (exact, case-sensitive)
        """;

    /// <summary>The leading arguments that form a command (empty when the service should run).</summary>
    public static string[] CommandPart(string[] args)
    {
        if (args.Length == 0)
            return [];
        return args[0] switch
        {
            "list" or "help" or "--help" or "-h" => args[..1],
            "remove" => args[..Math.Min(2, args.Length)],
            _ => [],
        };
    }

    public static async Task<int> RunAsync(string[] command, ScoreServiceOptions options, TextWriter output, TextWriter error)
    {
        if (command[0] is "help" or "--help" or "-h")
        {
            output.WriteLine(Usage);
            return 0;
        }
        if (command[0] == "remove" && command.Length < 2)
        {
            error.WriteLine("remove needs the name to delete, e.g. remove \"Ann\"");
            error.WriteLine(Usage);
            return 2;
        }

        try
        {
            options.Validate();
            await using var store = ScoreStores.Create(options);
            await store.OpenAsync(create: false, CancellationToken.None);
            return command[0] == "list"
                ? await ListAsync(store, output)
                : await RemoveAsync(store, command[1], output, error);
        }
        catch (Exception e) when (e is ScoreStoreException or ArgumentException)
        {
            error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static async Task<int> ListAsync(IScoreStore store, TextWriter output)
    {
        var entries = await store.ListAllAsync(CancellationToken.None);
        if (entries.Count == 0)
        {
            output.WriteLine("No scores stored.");
            return 0;
        }
        output.WriteLine("rank\tscore\tname\tachieved (UTC)");
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{i + 1}\t{entry.Score}\t{entry.Name}\t{entry.AchievedAtUtc.ToUniversalTime():yyyy-MM-dd HH:mm:ss}"));
        }
        return 0;
    }

    private static async Task<int> RemoveAsync(IScoreStore store, string name, TextWriter output, TextWriter error)
    {
        var removed = await store.RemoveAsync(name, CancellationToken.None);
        if (removed is null)
        {
            error.WriteLine($"No entry named \"{name}\" (names are exact and case-sensitive; see list).");
            return 1;
        }
        output.WriteLine($"Removed \"{removed.Value.Name}\" (score {removed.Value.Score}).");
        return 0;
    }
}
