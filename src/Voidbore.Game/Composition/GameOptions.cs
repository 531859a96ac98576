using Voidbore.ScoreProtocol;

namespace Voidbore.Game.Composition;

/// <summary>Choices a host makes for the game: where content lives and where the score service is.</summary>
public sealed class GameOptions
{
    /// <summary>The folder holding sequences, strategies, biomes, messages, bindings and fonts.</summary>
    public string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The score service's address: a host[:port], a full http(s) URL, or "embedded".</summary>
    public string ScoreHost { get; set; } = ScoreWire.EmbeddedHost;

    /// <summary>Development runs: the biome every run starts in instead of the first one; null for the first.</summary>
    public string? StartBiome { get; set; }

    /// <summary>Where every run's replay is kept; null keeps none (tests, tools, verification).</summary>
    public string? ReplayFolder { get; set; }

    /// <summary>The wall clock, read only to date a run and name its file; never by the simulation.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>A replay to play as soon as the run screen is entered (<c>--replay</c>, verification).</summary>
    public Voidbore.Game.Replays.ReplayFile? Playback { get; set; }
}
