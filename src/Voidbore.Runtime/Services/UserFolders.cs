namespace Voidbore.Runtime.Services;

/// <summary>Where the game keeps its files, following the desktop's usual base directories.</summary>
public static class UserFolders
{
    public const string AppName = "voidbore";

    public static string Config => Resolve("XDG_CONFIG_HOME", ".config");
    public static string Data => Resolve("XDG_DATA_HOME", Path.Combine(".local", "share"));
    public static string State => Resolve("XDG_STATE_HOME", Path.Combine(".local", "state"));
    public static string Cache => Resolve("XDG_CACHE_HOME", ".cache");

    /// <summary>
    /// The variable's folder when it names an absolute one; otherwise the desktop's usual place under the
    /// home folder (on Windows, the local application data folder). The game and the score service both
    /// find their files through here.
    /// </summary>
    private static string Resolve(string variable, string fallback)
    {
        var baseDir = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(baseDir) || !Path.IsPathRooted(baseDir))
        {
            if (OperatingSystem.IsWindows())
            {
                baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            }
            else
            {
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
                baseDir = Path.Combine(home, fallback);
            }
        }
        return Path.Combine(baseDir, AppName);
    }
}
