using Voidbore.Runtime.Services;
using Voidbore.ScoreProtocol;

namespace Voidbore.Desktop.Hosting;

/// <summary>
/// Where the global score board lives: the command line wins, then the environment, then the settings
/// file's "scoreHost" string, then "embedded" (the service runs inside the game on loopback).
/// </summary>
public static class ScoreHostSetting
{
    public const string EnvironmentVariable = "VOIDBORE_SCORE_HOST";
    public const string SettingsKey = "scoreHost";
    public const string Embedded = ScoreWire.EmbeddedHost;

    public static string Resolve(string? commandLine, SettingsStore settings)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return commandLine.Trim();
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment.Trim();
        var fromSettings = settings.GetString(SettingsKey);
        return string.IsNullOrWhiteSpace(fromSettings) ? Embedded : fromSettings.Trim();
    }
}
