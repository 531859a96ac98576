/*
 * Checks the daily run from the menu button to the stored score: the first attempt of a day
 * counts, later ones are practice beside a ghost of it. Each test boots a game whose clock is
 * fixed to Day, then lets ReplayPilot click buttons and fly. Replays go to a temporary folder that
 * belongs to one test instance. What an earlier run leaves in that folder and in the director
 * decides how the next one is treated, so the order of the flights matters.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Replays;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Tests.Replays;

public sealed class DailyRunTests : IDisposable
{
    private static readonly DateTime Day = new(2026, 12, 24, 21, 30, 0, DateTimeKind.Utc);
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name gives every test
    /// an empty replay history.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"voidbore-daily-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // The folder may be missing, since nothing here creates it up front, and deleting a
        // missing folder would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private TestGame Boot()
    {
        var game = TestGame.Boot(options: new GameOptions { ScoreHost = "", ReplayFolder = folder, UtcNow = () => Day });
        game.Frames(40);
        return game;
    }

    /// <summary>
    /// It has to be a constant because an InlineData attribute below uses it.
    /// </summary>
    private const string DailyButton = "Canvas/MainMenu/" + WindowsContent.DailyButtonName;

    [Fact]
    public void The_first_daily_attempt_counts_and_later_ones_are_practice_flown_beside_its_ghost()
    {
        using var game = Boot();
        var director = game.Scene.Services.Get<ReplayDirector>();
        Assert.Equal("DAILY  24 DEC 2026", Label(game, DailyButton));

        var first = ReplayPilot.FlyRun(game, style: 4, button: DailyButton);
        Assert.Equal(ReplayMode.Daily, first.Mode);
        Assert.Equal(DailySeed.For(new DateOnly(2026, 12, 24)), first.Seed);
        Assert.Equal(first.Result.Score, director.Daily.ScoreOf(new DateOnly(2026, 12, 24)));
        Assert.True(File.Exists(GhostTrack.PathFor(director.LastReplayPath!)), "the counted run left no track for its ghost");

        ReplayPilot.BackToMenu(game);
        Assert.Equal("DAILY  24 DEC 2026  PRACTICE", Label(game, DailyButton));
        // Clicks without flying to the end, so the ghost and the banner can be examined while the
        // practice run is under way.
        ReplayPilot.Click(game, DailyButton);
        Assert.True(game.Run.isRunning);
        Assert.False(director.Counts);
        Assert.NotNull(director.Ghost);
        game.Frames(60);
        Assert.Contains("PRACTICE", Label(game, "Canvas/" + RunScreenContent.WindowName + "/" + ReplayContent.BannerName + "/Daily"));
        var ghost = game.Entity("Ghost");
        Assert.True(ghost.Find("GhostHull")!.ActiveInHierarchy, "no ghost flies in the practice run");
        // A practice run changes nothing of the day's counted score.
        ReplayPilot.Fly(game, 9, () => !game.Run.isRunning);
        Assert.Equal(first.Result.Score, director.Daily.ScoreOf(new DateOnly(2026, 12, 24)));

        // The counted run verifies as any other: the ghost was drawing only.
        var verification = ReplayVerifier.Verify(first.Write(), new GameOptions().ContentRoot);
        Assert.True(verification.Verified, string.Join("; ", verification.Problems));
    }

    [Theory]
    [InlineData("Canvas/MainMenu/Play")]
    [InlineData(DailyButton)]
    public void A_run_with_no_best_of_the_day_to_follow_shows_no_ghost(string button)
    {
        using var game = Boot();
        ReplayPilot.Click(game, button);
        Assert.True(game.Run.isRunning);
        // Play starts a normal run and the daily button a first attempt, so neither has an earlier
        // run to follow. The Ghost entity exists all the same, which is why its hull is checked
        // for being inactive.
        Assert.Null(game.Scene.Services.Get<ReplayDirector>().Ghost);
        game.Frames(60);
        Assert.False(game.Entity("Ghost").Find("GhostHull")!.ActiveInHierarchy, "a ghost hull hangs in the tube with no run to follow");
    }

    [Fact]
    public void A_normal_run_seeds_itself_and_a_daily_run_seeds_from_the_date_alone()
    {
        using var game = Boot();
        var normal = ReplayPilot.FlyRun(game, style: 4);
        Assert.Equal(ReplayMode.Normal, normal.Mode);
        Assert.NotEqual(DailySeed.For(new DateOnly(2026, 12, 24)), normal.Seed);
        // This game is booted with an explicit seed of 99, yet its daily run must still take the
        // seed of the date.
        using var other = TestGame.Boot(seed: 99, options: new GameOptions { ScoreHost = "", UtcNow = () => Day });
        other.Frames(40);
        var daily = ReplayPilot.FlyRun(other, style: 4, button: DailyButton);
        Assert.Equal(DailySeed.For(new DateOnly(2026, 12, 24)), daily.Seed);
    }

    private static string Label(TestGame game, string path)
    {
        var entity = game.Entity(path);
        // The text may sit on the entity itself, as a banner's can, or on a child named Label, as
        // a button's can.
        return (entity.GetComponent<Text>() ?? entity.Find("Label")!.GetComponent<Text>()!).Value;
    }
}
