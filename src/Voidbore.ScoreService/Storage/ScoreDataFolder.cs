namespace Voidbore.ScoreService.Storage;

public static class ScoreDataFolder
{
    /// <summary>"scores.db" in $XDG_DATA_HOME/voidbore, or ~/.local/share/voidbore (Windows: %LOCALAPPDATA%\voidbore).</summary>
    public static string DefaultSqlitePath()
    {
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            string? home = Environment.GetEnvironmentVariable(OperatingSystem.IsWindows() ? "LOCALAPPDATA" : "HOME");
            if (string.IsNullOrEmpty(home))
                throw new ScoreStoreException("Neither XDG_DATA_HOME nor HOME is set; set SqlitePath to say where the scores go.");
            dataHome = OperatingSystem.IsWindows() ? home : Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, "voidbore", "scores.db");
    }
}
