/*
 * Parses the arguments in one pass from left to right, without throwing on bad input: a problem
 * comes back as text in Error. The command word counts only in first place, while settings and
 * arguments may be mixed after it. Callers should look at Error first, since an early return
 * leaves the lists incomplete.
 */
namespace Voidbore.ScoreService.Moderation;

/// <summary>
/// The program's arguments split into a command word, its own arguments and the settings
/// ("--Key value" or "--Key=value"). A lone "--" makes everything after it an argument, for a name
/// that starts with dashes.
/// </summary>
internal sealed class CommandLine
{
    /// <summary>
    /// How many arguments each command takes, exactly; a word that is not a key here is refused as
    /// unknown.
    /// </summary>
    private static readonly Dictionary<string, int> ArgumentCounts = new(StringComparer.Ordinal)
    {
        ["list"] = 0,
        ["bans"] = 0,
        ["remove"] = 1,
        ["ban"] = 1,
        ["unban"] = 1,
        ["remove-by-source"] = 1,
        ["verify-worker"] = 0,
    };

    private CommandLine(string? command, List<string> arguments, List<string> settings, string? error)
    {
        Command = command;
        Arguments = arguments;
        Settings = settings;
        Error = error;
    }

    /// <summary>Null: run the service.</summary>
    public string? Command { get; }

    public IReadOnlyList<string> Arguments { get; }

    /// <summary>
    /// Flat, in the order given: "--Key=value" is one entry, "--Key value" is two.
    /// </summary>
    public IReadOnlyList<string> Settings { get; }

    /// <summary>Why the arguments cannot be used; null when they can.</summary>
    public string? Error { get; }

    public bool IsHelp => Command is "help";

    public static CommandLine Parse(string[] args)
    {
        var arguments = new List<string>();
        var settings = new List<string>();
        string? command = null;
        int at = 0;
        if (args.Length > 0 && args[0] is "help" or "--help" or "-h")
            return new CommandLine("help", arguments, settings, null);
        if (args.Length > 0 && !IsSettingKey(args[0]) && args[0] != "--")
        {
            command = args[0];
            at = 1;
            // Returning here also keeps the lookup of the wanted count below from failing on a
            // missing key.
            if (!ArgumentCounts.ContainsKey(command))
                return new CommandLine(command, arguments, settings, $"unknown command \"{command}\"");
        }

        bool onlyArguments = false;
        for (; at < args.Length; at++)
        {
            string arg = args[at];
            // For "ban --A x -- --bob" the settings become "--A" and "x", and the only argument is
            // "--bob". A second "--" is an argument itself.
            if (!onlyArguments && arg == "--")
            {
                onlyArguments = true;
            }
            else if (!onlyArguments && IsSettingKey(arg))
            {
                settings.Add(arg);
                if (arg.Contains('=', StringComparison.Ordinal))
                    continue;
                if (at + 1 >= args.Length)
                    return new CommandLine(command, arguments, settings, $"setting {arg} has no value");
                // The next item is taken as the value whatever it looks like, even when it starts
                // with dashes.
                settings.Add(args[++at]);
            }
            else
            {
                arguments.Add(arg);
            }
        }

        // Without a command no argument is allowed, so "--A=1 list" reports "list" as unexpected.
        // Too few can therefore only happen with a command, which the messages below rely on.
        int wanted = command is null ? 0 : ArgumentCounts[command];
        string? error = null;
        if (arguments.Count > wanted)
            error = $"unexpected argument \"{arguments[wanted]}\"" + (command is null ? "" : $" for {command}");
        else if (arguments.Count < wanted)
            error = command switch
            {
                "remove-by-source" => "remove-by-source needs the address hash, e.g. remove-by-source 3f2a... (see list)",
                _ => $"{command} needs the name, e.g. {command} \"Ann\"",
            };
        return new CommandLine(command, arguments, settings, error);
    }

    /// <summary>
    /// The length test keeps a lone "--" from counting as a setting.
    /// </summary>
    private static bool IsSettingKey(string arg) => arg.Length > 2 && arg.StartsWith("--", StringComparison.Ordinal);
}
