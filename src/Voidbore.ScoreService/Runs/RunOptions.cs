namespace Voidbore.ScoreService.Runs;

/// <summary>Settings of replays, their verification and the boards built from them (keys "Runs:...").</summary>
public sealed class RunOptions
{
    /// <summary>What the game's list at the score path shows: every accepted post, or only posts a verified replay backs.</summary>
    public SeedListMode SeedList { get; set; } = SeedListMode.Open;

    /// <summary>The game's content folder the verifier flies runs with; empty: the content next to the program.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Verifier threads inside the service; 0 leaves every run to verify-worker processes (PostgreSQL).</summary>
    public int Workers { get; set; } = 1;

    /// <summary>A replay file larger than this is refused before it is read.</summary>
    public int MaxReplayBytes { get; set; } = 1024 * 1024;

    /// <summary>A run recorded as longer than this is refused as too long without being flown.</summary>
    public double MaxRunMinutes { get; set; } = 60;

    /// <summary>Wall-clock time one verification may take before the run is refused as too long.</summary>
    public double TimeoutSeconds { get; set; } = 120;

    /// <summary>A job whose worker has not renewed it for this long is given to another worker.</summary>
    public double LeaseSeconds { get; set; } = 60;

    /// <summary>How often an idle worker looks for a new job.</summary>
    public double PollSeconds { get; set; } = 0.5;

    /// <summary>Rows on each board of the page and the board lists.</summary>
    public int BoardSize { get; set; } = 50;

    /// <summary>How long the rendered page is served before it is built again.</summary>
    public double PageCacheSeconds { get; set; } = 1;

    public int MaxRunSteps => (int)Math.Min(int.MaxValue, MaxRunMinutes * 60 * 60);

    internal string ResolvedContentRoot() =>
        string.IsNullOrWhiteSpace(ContentRoot) ? Path.Combine(AppContext.BaseDirectory, "content") : Path.GetFullPath(ContentRoot);

    internal void Validate()
    {
        if (Workers < 0 || Workers > 256)
            throw new ArgumentException("Runs:Workers must be between 0 and 256.");
        if (MaxReplayBytes < 1024 || MaxReplayBytes > Voidbore.Game.Replays.ReplayFile.MaxFileBytes)
            throw new ArgumentException($"Runs:MaxReplayBytes must be between 1024 and {Voidbore.Game.Replays.ReplayFile.MaxFileBytes}.");
        if (MaxRunMinutes <= 0 || TimeoutSeconds <= 0 || LeaseSeconds <= 0 || PollSeconds <= 0 || PageCacheSeconds < 0)
            throw new ArgumentException("Runs:MaxRunMinutes, TimeoutSeconds, LeaseSeconds and PollSeconds must be above 0.");
        if (BoardSize < 1 || BoardSize > 1000)
            throw new ArgumentException("Runs:BoardSize must be between 1 and 1000.");
        // Only a service that verifies needs the game's content.
        if (Workers > 0 && !Directory.Exists(ResolvedContentRoot()))
            throw new ArgumentException($"Runs:ContentRoot: no game content at {ResolvedContentRoot()}.");
    }
}
