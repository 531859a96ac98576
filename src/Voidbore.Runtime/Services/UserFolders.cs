namespace Voidbore.Runtime.Services;

/// <summary>Where the game keeps its files, following the desktop's usual base directories.</summary>
public static class UserFolders
{
    public const string AppName = "voidbore";

    public static string Config => Resolve("XDG_CONFIG_HOME", ".config");
    public static string Data => Resolve("XDG_DATA_HOME", Path.Combine(".local", "share"));
    public static string State => Resolve("XDG_STATE_HOME", Path.Combine(".local", "state"));
    public static string Cache => Resolve("XDG_CACHE_HOME", ".cache");

    private static string Resolve(string variable, string fallback)
    {
        var baseDir = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(baseDir) || !Path.IsPathRooted(baseDir))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
            baseDir = Path.Combine(home, fallback);
        }
        return Path.Combine(baseDir, AppName);
    }
}
