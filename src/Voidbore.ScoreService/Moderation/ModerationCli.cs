/*
 * Carries out one moderation command against the score store and reports the result as text and an
 * exit code. RunAsync parses the command line, validates the settings, opens the store and hands
 * it to one handler, which makes its store call and prints what came back. Exit code 0 means done,
 * 1 that nothing matched or the store failed, and 2 that the command or its argument could not be
 * used. Results go to the output writer and errors to the error writer, so the output can be
 * piped. Stored names pass through StoredRows.Printable before they are printed.
 */
using System.Globalization;
using System.Text;
using Voidbore.ScoreService.Storage;

namespace Voidbore.ScoreService.Moderation;

/// <summary>
/// Moderation runs on the service's host against the same storage settings; it has no network
/// surface. A running service notices a change by itself (SQLite: within the poll interval,
/// PostgreSQL: at once through the notification channel).
/// </summary>
internal static class ModerationCli
{
    public const string Usage = """
        usage: Voidbore.ScoreService [settings]                          run the service
               Voidbore.ScoreService list [settings]                     print every stored entry, best first
               Voidbore.ScoreService remove NAME [settings]              delete NAME's entry (exact, case-sensitive)
               Voidbore.ScoreService ban NAME [settings]                 delete NAME's entry and refuse the name from now on
               Voidbore.ScoreService unban NAME [settings]               accept a banned name again
               Voidbore.ScoreService bans [settings]                     print the banned names
               Voidbore.ScoreService remove-by-source HASH [settings]    delete every entry set from one address (its hash, see list)
               Voidbore.ScoreService verify-worker [settings]            verify posted runs from the database's queue until stopped
        settings: --Key value or --Key=value; a lone -- ends them (for a name that starts with dashes)
        """;

    /// <summary>
    /// Needs at least one element in the command array, because the first is read before anything
    /// is parsed. The store is disposed on every way out of the try block, also when a handler
    /// throws.
    /// </summary>
    public static async Task<int> RunAsync(string[] command, ScoreServiceOptions options, TextWriter output, TextWriter error)
    {
        // Help is answered before the settings are validated or a store is opened, so it works on
        // a host with broken settings.
        if (command[0] is "help" or "--help" or "-h")
        {
            output.WriteLine(Usage);
            return 0;
        }
        var parsed = CommandLine.Parse(command);
        // A parse error and a missing command end alike: the reason, then the usage text, both on
        // the error writer, and code 2.
        if (parsed.Error is not null || parsed.Command is null)
        {
            error.WriteLine($"error: {parsed.Error ?? "no command"}");
            error.WriteLine(Usage);
            return 2;
        }

        try
        {
            options.Validate();
            await using var store = ScoreStores.Create(options);
            await store.OpenAsync(create: false, CancellationToken.None);
            // A missing argument becomes an empty string instead of an index error; list and bans
            // ignore it, and the other handlers answer it with their own message.
            string argument = parsed.Arguments.Count > 0 ? parsed.Arguments[0] : "";
            // The last arm takes whatever the arms above do not name, so a new command needs its
            // own arm before it or it would run remove-by-source.
            return parsed.Command switch
            {
                "list" => await ListAsync(store, output),
                "remove" => await RemoveAsync(store, argument, output, error),
                "ban" => await BanAsync(store, argument, output, error),
                "unban" => await UnbanAsync(store, argument, output, error),
                "bans" => await ListBansAsync(store, output),
                _ => await RemoveBySourceAsync(store, argument, output, error),
            };
        }
        catch (Exception e) when (e is ScoreStoreException or ArgumentException)
        {
            // An exception message may span several lines; joining them keeps the error to one
            // line for scripts and logs.
            error.WriteLine($"error: {e.Message.ReplaceLineEndings(" ")}");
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
        // Columns are separated by tabs, and the row format below must keep the same order as this
        // heading.
        output.WriteLine("rank\tscore\tname\tachieved (UTC)\tsource (address hash)");
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            // A stored name can hold anything someone wrote straight into the database: it is shown escaped, and marked if it is not served.
            string marker = StoredRows.IsServable(entry.Name) ? "" : "  (not served: breaks the name rules)";
            // The invariant culture keeps digits and dates the same on every host. The rank is the
            // position in the returned list plus one, so the first entry prints 1; an entry
            // without a source hash prints a dash.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{i + 1}\t{entry.Score}\t{StoredRows.Printable(entry.Name)}\t{entry.AchievedAtUtc.ToUniversalTime():yyyy-MM-dd HH:mm:ss}\t{entry.SourceHash ?? "-"}{marker}"));
        }
        return 0;
    }

    private static async Task<int> RemoveAsync(IScoreStore store, string name, TextWriter output, TextWriter error)
    {
        // The name goes to the store just as it was typed, without the composing and trimming that
        // ban does, so an entry whose stored name has outer spaces can still be addressed.
        var removed = await store.RemoveAsync(name, CancellationToken.None);
        if (removed is null)
        {
            error.WriteLine($"No entry named \"{StoredRows.Printable(name)}\" (names are exact and case-sensitive; see list).");
            return 1;
        }
        output.WriteLine($"Removed \"{StoredRows.Printable(removed.Value.Name)}\" (score {removed.Value.Score}).");
        return 0;
    }

    private static async Task<int> BanAsync(IScoreStore store, string name, TextWriter output, TextWriter error)
    {
        // Normalized before the length check, so a name made only of spaces is trimmed to nothing
        // and refused with code 2. Text that is not valid Unicode makes Normalize throw an
        // ArgumentException, which RunAsync reports with code 1.
        name = BanName(name);
        if (name.Length == 0)
        {
            error.WriteLine("error: the name to ban is empty");
            return 2;
        }
        var (added, removed) = await store.BanAsync(name, DateTime.UtcNow, CancellationToken.None);
        // The two results are independent: a name can be banned already and still have had an
        // entry to remove. With a removed entry of 1200 points a new ban ends in "; removed its
        // entry (score 1200)."
        string entry = removed is { } gone ? $"; removed its entry (score {gone.Score})" : "; it had no entry";
        output.WriteLine(added
            ? $"Banned \"{StoredRows.Printable(name)}\"{entry}."
            : $"\"{StoredRows.Printable(name)}\" was banned already{entry}.");
        // Banning a name twice also counts as success, so a script can repeat the command.
        return 0;
    }

    private static async Task<int> UnbanAsync(IScoreStore store, string name, TextWriter output, TextWriter error)
    {
        // Must use the same form as BanAsync. A name typed as "e" plus a combining acute accent is
        // looked up as the single character "é", the form under which it was banned.
        name = BanName(name);
        if (!await store.UnbanAsync(name, CancellationToken.None))
        {
            error.WriteLine($"\"{StoredRows.Printable(name)}\" is not banned (see bans).");
            return 1;
        }
        output.WriteLine($"Unbanned \"{StoredRows.Printable(name)}\"; its old entry does not come back.");
        return 0;
    }

    private static async Task<int> ListBansAsync(IScoreStore store, TextWriter output)
    {
        var bans = await store.ListBansAsync(CancellationToken.None);
        if (bans.Count == 0)
        {
            output.WriteLine("No names banned.");
            return 0;
        }
        output.WriteLine("name\tbanned (UTC)");
        foreach (var ban in bans)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{StoredRows.Printable(ban.Name)}\t{ban.BannedAtUtc.ToUniversalTime():yyyy-MM-dd HH:mm:ss}"));
        return 0;
    }

    private static async Task<int> RemoveBySourceAsync(IScoreStore store, string hash, TextWriter output, TextWriter error)
    {
        // Copied text may carry spaces or capitals; both are evened out before the check and the
        // lookup.
        hash = hash.Trim().ToLowerInvariant();
        // Anything but 64 hexadecimal digits is a usage error (code 2) and never reaches the
        // store; a well-formed hash without entries gives code 1 below.
        if (hash.Length != 64 || !hash.All(Uri.IsHexDigit))
        {
            error.WriteLine("error: an address hash is 64 hexadecimal digits, as the list command prints it");
            return 2;
        }
        var removed = await store.RemoveBySourceAsync(hash, CancellationToken.None);
        if (removed.Count == 0)
        {
            error.WriteLine($"No entry was set from the address {hash} (or its audit rows are gone).");
            return 1;
        }
        foreach (var entry in removed)
            output.WriteLine($"Removed \"{StoredRows.Printable(entry.Name)}\" (score {entry.Score}).");
        // The ending follows the count: 1 prints "1 entry", 3 prints "3 entries".
        output.WriteLine($"Removed {removed.Count} entr{(removed.Count == 1 ? "y" : "ies")} set from {hash}.");
        return 0;
    }

    /// <summary>A ban matches the name as the service stores it: composed (NFC) and trimmed.</summary>
    private static string BanName(string name) => name.Normalize(NormalizationForm.FormC).Trim();
}
