/*
 * Checks when an enemy shooter fires, which bullet it picks and what the bullet carries, driven by
 * strategy texts whose lines hold a distance and a bullet name. Scene sets up a resting ship, a
 * spawner that knows two bullets and one shooter at a chosen distance, and each test then steps
 * frames and reads the bullets by name. The shooter works through its lines by index, at most one
 * a frame, so the number of frames stepped is part of what is tested.
 */
using System.Numerics;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Game.World;
using Voidbore.Runtime.Rendering;
using static Voidbore.Game.Tests.World.WorldFixtures;

namespace Voidbore.Game.Tests.World;

public class EnemyShooterTests
{
    private static (TestGame game, EnemyShooter shooter) Scene(string? strategy, float ahead, float drift = 0f)
    {
        EnemyShooter shooter = null!;
        var game = TestGame.WithScene(scene =>
        {
            AddShip(scene);
            AddSpawner(scene, new Vector3(0, 0, 0), s =>
            {
                // The order matters: slow is first in the list and so is the bullet fired when a
                // line's key matches nothing.
                s.bullets.Add(BulletTemplate("slow"));
                s.bullets.Add(BulletTemplate("fast"));
            });
            var copy = scene.Instantiate(Shooter("turret", strategy), new Vector3(0, 0, ahead));
            copy.GetComponent<FloatingObject>()!.speed = new Vector3(0, 0, drift);
            shooter = copy.GetComponent<EnemyShooter>()!;
            shooter.ship = "turret";
            shooter.sequnce = "crossfire";
        });
        // The ship stands still; only the shooter drifts.
        game.Run.isRunning = true;
        game.Run.isPaused = true;
        return (game, shooter);
    }

    private static List<string> Bullets(TestGame game) =>
        All<Bullet>(game.Scene).Select(b => b.Entity.Name).ToList();

    /// <summary>
    /// From 50 away both 60 lines are already in range and fire on successive frames. The 30 line
    /// waits while the shooter drifts 20 units at 10 a second, about 120 frames, well inside the
    /// limit of 300.
    /// </summary>
    [Fact]
    public void Sixty_sixty_thirty_fires_twice_at_once_and_the_third_once_closer_than_thirty()
    {
        var (game, shooter) = Scene("60 slow\n60 slow\n30 fast\n", ahead: 50f, drift: -10f);
        using var _ = game;

        game.Frame();
        Assert.Equal(new[] { "slow" }, Bullets(game));
        game.Frame();
        Assert.Equal(new[] { "slow", "slow" }, Bullets(game));

        var frames = 0;
        while (Bullets(game).Count < 3 && frames++ < 300) game.Frame();
        var floating = shooter.GetComponent<FloatingObject>()!;
        Assert.Equal(new[] { "slow", "slow", "fast" }, Bullets(game));
        // One frame of drift is about 0.17 units, so a shot on the first frame inside 30 leaves
        // the distance just under it.
        Assert.InRange(floating.DistanceToShip, 29.5f, 30f);
        game.Frames(3);
        // The text has three lines, but its closing line feed leaves an empty fourth one, which is
        // stepped over without a shot.
        Assert.Equal(4, shooter.index);
        Assert.Equal(3, Bullets(game).Count);
    }

    [Fact]
    public void Bullets_take_the_shooter_colour_and_its_record()
    {
        var (game, _) = Scene("60 fast", ahead: 20f);
        using var _ = game;
        game.Frame();
        var bullet = Assert.Single(All<Bullet>(game.Scene));
        Assert.Equal(new Color(1, 0, 0, 1), bullet.color);
        Assert.Equal(("turret", "crossfire"), (bullet.ship, bullet.sequnce));
        // After a single frame the bullet is still at the shooter's own distance, so it starts
        // there and has not moved yet.
        Assert.Equal(20f, bullet.Entity.Position.Z);
    }

    /// <summary>
    /// Fields are split at single spaces, so the two spaces in the first case leave an empty key,
    /// and the fast behind them is not read. Fields after the second are ignored.
    /// </summary>
    [Theory]
    [InlineData("60  fast", "slow")]
    [InlineData("60 nothing", "slow")]
    [InlineData("60 fast extra fields", "fast")]
    [InlineData("60", "slow")]
    public void An_unmatched_or_empty_key_fires_the_first_bullet(string line, string expected)
    {
        var (game, _) = Scene(line, ahead: 10f);
        using var _ = game;
        game.Frames(3);
        Assert.Equal(new[] { expected }, Bullets(game));
    }

    [Fact]
    public void White_space_other_than_a_space_around_the_distance_still_reads_it()
    {
        // A tab is no field separator, and the distance may have white space around it.
        var (game, _) = Scene("\t60 fast", ahead: 10f);
        using var _ = game;
        game.Frames(3);
        Assert.Equal(new[] { "fast" }, Bullets(game));
    }

    /// <summary>
    /// The middle line is the telling one: a carriage return left on its key would match no bullet
    /// and give slow instead of fast.
    /// </summary>
    [Fact]
    public void Carriage_returns_before_line_feeds_fire_the_same_bullets()
    {
        var (lf, _) = Scene("60 slow\n40 fast\n20 slow\n", ahead: 10f);
        var (crlf, _) = Scene("60 slow\r\n40 fast\r\n20 slow\r\n", ahead: 10f);
        using (lf)
        using (crlf)
        {
            lf.Frames(6);
            var fromLf = Bullets(lf);
            crlf.Frames(6);
            Assert.Equal(new[] { "slow", "fast", "slow" }, fromLf);
            Assert.Equal(fromLf, Bullets(crlf));
        }
    }

    /// <summary>
    /// The shooter is only 5 away, so distance is not what keeps it quiet. In the last case the
    /// leading space makes the first field empty, so no distance can be read, unlike the leading
    /// tab, which stays within the number.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("fire at will\nsoon")]
    [InlineData(" 60 fast")]
    public void A_shooter_without_a_usable_strategy_never_fires(string? strategy)
    {
        var (game, _) = Scene(strategy, ahead: 5f);
        using var _ = game;
        game.Frames(30);
        Assert.Empty(Bullets(game));
    }

    /// <summary>
    /// A line without a distance still uses up its frame: the index goes to 1, then 2, with no
    /// bullet, and the third frame fires.
    /// </summary>
    [Fact]
    public void Unparsable_lines_are_skipped_one_per_frame()
    {
        var (game, shooter) = Scene("x\ny\n60 fast", ahead: 10f);
        using var _ = game;
        game.Frame();
        Assert.Equal(1, shooter.index);
        game.Frame();
        Assert.Equal(2, shooter.index);
        Assert.Empty(Bullets(game));
        game.Frame();
        Assert.Single(Bullets(game));
    }
}
