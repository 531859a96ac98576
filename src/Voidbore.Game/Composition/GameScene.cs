using Voidbore.Game.Replays;
using Voidbore.Game.Shell;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Composition;

/// <summary>
/// Assembles the game scene. Each subsystem's builder adds its own entities; the order matters only
/// where one wires to what another made (through <see cref="GameContext.Named"/>): the canvas comes
/// first, and the controller last, so that it finds every window.
/// </summary>
public static class GameScene
{
    public static void Build(GameContext context)
    {
        AddServices(context.Scene);
        BuildReplays(context);
        ShellContent.BuildCanvas(context);
        AudioContent.Build(context);
        ShipContent.Build(context);
        WorldContent.Build(context);
        RunScreenContent.Build(context);
        ReplayContent.Build(context);
        WindowsContent.Build(context);
        ScoreContent.Build(context);
        ShellContent.Build(context);
    }

    private static void BuildReplays(GameContext context)
    {
        var options = context.Options;
        var settings = context.Engine.Settings;
        var store = options.ReplayFolder is null ? null : new ReplayStore(options.ReplayFolder, options.UtcNow, () => LocalBests(settings));
        var director = context.Scene.Services.Set(new ReplayDirector(context.Engine, () => DateOnly.FromDateTime(options.UtcNow()), store));
        // A player of the daily run keeps a file a day: read them now, not in the frame the demo starts.
        store?.ReadAhead();
        director.ContentHash = ContentHash.Compute(options.ContentRoot);
        if (options.Playback is not null) director.RequestPlayback(options.Playback);
    }

    private static List<(string Name, int Score)> LocalBests(Voidbore.Runtime.Services.SettingsStore settings)
    {
        var entries = new List<Voidbore.Game.Scores.Highscore.Entry>();
        Voidbore.Game.Scores.ScoreText.Read(settings.GetString(Voidbore.Game.Scores.Highscore.SettingsKey), entries);
        var list = new List<(string Name, int Score)>(entries.Count);
        foreach (var entry in entries) list.Add((entry.name, entry.score));
        return list;
    }

    /// <summary>The services every game scene holds before its components wake: the record of runs.</summary>
    public static void AddServices(Scene scene) => scene.Services.Set(new RunSessions(scene.Engine.Time));
}
