using Voidbore.Game.Replays;
using Voidbore.Runtime.Input;

namespace Voidbore.ScoreService.Tests.Support;

/// <summary>
/// Real runs of the real game, flown headless by a restless pilot (steering, firing, shielding on a
/// pattern from its own seed) until the ship is destroyed, and kept as the replays the game records.
/// </summary>
public static class RecordedRuns
{
    // A daily run is the run of the UTC day it was flown on: a test process that lives past midnight flies it again.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int Flight, ReplayMode Mode, DateOnly Day), Lazy<byte[]>> Flown = new();

    /// <summary>The content next to the tests, which the service verifies with too.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// A normal run, named <paramref name="name"/>. Each <paramref name="flight"/> is another run (the service
    /// refuses a run posted twice); each is flown once per test process and renamed per call.
    /// </summary>
    public static ReplayFile Normal(string name, int flight = 0) => Named(Flight(flight, ReplayMode.Normal), name);

    /// <summary>Today's (UTC) daily run, named <paramref name="name"/>.</summary>
    public static ReplayFile TodaysDaily(string name, int flight = 0) => Named(Flight(flight, ReplayMode.Daily), name);

    private static byte[] Flight(int flight, ReplayMode mode) =>
        Flown.GetOrAdd((flight, mode, mode == ReplayMode.Daily ? UtcToday() : default),
            key => new Lazy<byte[]>(() => Fly(style: 7 + key.Flight * 13 + (key.Mode == ReplayMode.Daily ? 5 : 0), key.Mode).Write())).Value;

    private static DateOnly UtcToday() => DateOnly.FromDateTime(DateTime.UtcNow);

    /// <summary>
    /// Runs a test that reads today's daily board; when midnight (UTC) passed while it ran, its daily run
    /// belongs to the day that ended, so it runs once more, wholly within the new day.
    /// </summary>
    public static async Task WithinOneUtcDay(Func<Task> test)
    {
        var day = UtcToday();
        try
        {
            await test();
        }
        catch (Exception) when (UtcToday() != day)
        {
            await test();
        }
    }

    private static ReplayFile Named(byte[] bytes, string name)
    {
        var file = ReplayFile.Read(bytes);
        file.PlayerName = name;
        return file;
    }

    public static ReplayFile Fly(int style, ReplayMode mode)
    {
        using var game = HeadlessGame.Boot(ContentRoot, style);
        game.Steps(40);
        var scene = game.Scene ?? throw new InvalidOperationException("the game loaded no scene");
        var director = scene.Services.Get<ReplayDirector>();
        director.RequestMode(mode);
        Assert.True(ReplayVerifier.PressPlay(scene), "the main menu has no Play button");
        game.Step();

        var raw = game.Raw;
        var pattern = new Random(style);
        int steer = 0;
        for (int step = 0; step < 60 * 60 * 10 && director.LastReplay is null; step++)
        {
            if (pattern.Next(20) == 0)
                steer = pattern.Next(3) - 1;
            raw.SetKey(Key.A, steer < 0);
            raw.SetKey(Key.D, steer > 0);
            if (pattern.Next(25) == 0)
                raw.PressKey(Key.Space);
            if (pattern.Next(200) == 0)
                raw.PressKey(Key.Q);
            game.Step();
        }
        return director.LastReplay ?? throw new InvalidOperationException("the run did not end");
    }
}
