namespace Voidbore.ScoreService.Storage;

public static class ScoreDataFolder
{
    /// <summary>"scores.db" in $XDG_DATA_HOME/voidbore, or ~/.local/share/voidbore.</summary>
    public static string DefaultSqlitePath()
    {
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "voidbore", "scores.db");
    }
}
