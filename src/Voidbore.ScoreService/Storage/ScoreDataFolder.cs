using Voidbore.Runtime.Services;

namespace Voidbore.ScoreService.Storage;

public static class ScoreDataFolder
{
    /// <summary>"scores.db" in the game's data folder: $XDG_DATA_HOME/voidbore, or ~/.local/share/voidbore (Windows: %LOCALAPPDATA%\voidbore).</summary>
    public static string DefaultSqlitePath() => Path.Combine(UserFolders.Data, "scores.db");
}
