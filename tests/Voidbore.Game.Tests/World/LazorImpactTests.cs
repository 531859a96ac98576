/*
 * Checks what a ship's shot does when it hits something and when it flies on into the distance.
 * Scene holds the ship in place, Target puts a hazard or shooter 10 units ahead, and FireAndWait
 * sends one shot at it and steps frames until the shot is gone. The tests then read hit points,
 * the kill counters and the sparks left in the scene, where sparks_0 marks a hit and sparks_1 a
 * kill.
 */
using System.Numerics;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Game.Tests.Support;
using Voidbore.Game.World;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using static Voidbore.Game.Tests.World.WorldFixtures;

namespace Voidbore.Game.Tests.World;

public class LazorImpactTests
{
    /// <summary>
    /// Differs from the shooter's red, so the colour of the sparks tells whether it came from the
    /// shot or from the target.
    /// </summary>
    private static readonly Color ShotColor = new(1, 0.3f, 0.6f, 1);

    private static (TestGame game, ShipController ship) Scene()
    {
        ShipController ship = null!;
        var game = TestGame.WithScene(scene =>
        {
            ship = AddShip(scene);
            AddSpawner(scene, Vector3.Zero);
        });
        game.Run.isRunning = true;
        game.Run.isPaused = true;
        game.Frame();
        return (game, ship);
    }

    private static Entity Shot(TestGame game, Vector3 at)
    {
        var shot = game.Scene.Instantiate(new ObjectTemplate("shot", _ =>
        {
            var e = new Entity("shot");
            e.AddComponent<LazorImpact>().color = ShotColor;
            e.AddComponent<ParticleSystem>();
            // At 15 units a second the shot moves a quarter of a unit each frame; the distances
            // and frame limits in the tests rest on this.
            e.AddComponent<Rigidbody>().Velocity = new Vector3(0, 0, 15);
            e.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.8f);
            return e;
        }), at);
        return shot;
    }

    private static Entity Target(TestGame game, int hp, bool shooter)
    {
        var template = shooter ? Shooter("turret") : Hazard("rock");
        var target = game.Scene.Instantiate(template, new Vector3(0, 0, 10));
        var floating = target.GetComponent<FloatingObject>()!;
        floating.hp = hp;
        // The 3 is a clock position and not a sideways offset; with the second value at 0 the
        // target stays on the line the shots fly along.
        floating.position = new Vector3(3, 0, 10);
        if (shooter) target.AddComponent<BoxCollider>();
        return target;
    }

    /// <summary>
    /// The shot starts 3 units short of the target, about 12 frames away, so 60 frames are ample.
    /// RunUntil's result is not used here; the assertion after it catches a shot that never ended.
    /// The extra frame lets the effects of the hit settle before the test looks.
    /// </summary>
    private static void FireAndWait(TestGame game)
    {
        var shot = Shot(game, new Vector3(0, 0, 7));
        game.RunUntil(() => !SceneObject.Exists(shot), maxFrames: 60);
        Assert.False(SceneObject.Exists(shot));
        game.Frame();
    }

    [Fact]
    public void Three_hit_points_take_three_shots_and_only_the_last_destroys_and_counts_a_kill()
    {
        var (game, ship) = Scene();
        using var _ = game;
        var target = Target(game, hp: 3, shooter: false);
        var kills = game.Run.kills;

        FireAndWait(game);
        FireAndWait(game);
        Assert.True(SceneObject.Exists(target));
        // Two of three hit points are gone, and each of those hits left its own sparks_0 without
        // touching the score.
        Assert.Equal(1, target.GetComponent<FloatingObject>()!.hp);
        Assert.Equal(2, All<Sparks>(game.Scene).Count(s => s.Entity.Name == "sparks_0"));
        Assert.Empty(Named(game.Scene, "sparks_1"));
        Assert.Equal(0, game.Run.killScore);

        FireAndWait(game);
        Assert.False(SceneObject.Exists(target));
        var kill = Assert.Single(Named(game.Scene, "sparks_1"));
        // A hazard's kill sparks take the colour of the shot, whereas a destroyed shooter uses its
        // own.
        Assert.Equal(ShotColor, kill.GetComponent<Sparks>()!.color);
        Assert.Equal(1, game.Run.killScore);
        Assert.Equal(kills + 1, game.Run.kills);
    }

    /// <summary>
    /// One hit takes these counts from 0 to -1 or from -2 to -3, so destruction cannot depend on
    /// landing on exactly zero.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void No_hit_points_left_means_the_first_shot_destroys(int hp)
    {
        var (game, _) = Scene();
        using var _ = game;
        var target = Target(game, hp, shooter: false);
        FireAndWait(game);
        Assert.False(SceneObject.Exists(target));
        Assert.Equal(1, game.Run.killScore);
    }

    [Fact]
    public void A_destroyed_shooter_sparks_in_its_own_colour()
    {
        var (game, _) = Scene();
        using var _ = game;
        Target(game, hp: 1, shooter: true);
        FireAndWait(game);
        var kill = Assert.Single(Named(game.Scene, "sparks_1"));
        Assert.Equal(new Color(1, 0, 0, 1), kill.GetComponent<Sparks>()!.color);
    }

    [Fact]
    public void A_shot_touching_two_hazards_at_once_wears_down_only_one()
    {
        var (game, _) = Scene();
        using var _ = game;
        var first = Target(game, hp: 3, shooter: false);
        var second = Target(game, hp: 3, shooter: false);

        FireAndWait(game);

        // Both targets sit in the same place and either may be struck, so only the sum is checked:
        // 3 + 3 - 1 = 5.
        var left = first.GetComponent<FloatingObject>()!.hp + second.GetComponent<FloatingObject>()!.hp;
        Assert.Equal(5, left);
        Assert.Single(Named(game.Scene, "sparks_0"));
    }

    [Fact]
    public void Two_shots_striking_one_hazard_in_the_same_frame_count_one_kill()
    {
        const int ShotLayer = 5;
        var (game, ship) = Scene();
        using var _ = game;
        // Both shots start at the same point and would otherwise strike each other; they join this
        // layer before any frame runs.
        game.Scene.Physics.SetLayerCollision(ShotLayer, ShotLayer, false);
        var target = Target(game, hp: 1, shooter: false);
        var kills = game.Run.kills;
        var shots = new[] { Shot(game, new Vector3(0, 0, 7)), Shot(game, new Vector3(0, 0, 7)) };
        foreach (var shot in shots) shot.CollisionLayer = ShotLayer;

        Assert.True(game.RunUntil(() => !SceneObject.Exists(shots[0]) && !SceneObject.Exists(shots[1]), maxFrames: 60));
        game.Frame();

        Assert.False(SceneObject.Exists(target));
        // The first strike uses up the single hit point; the second shot still sparks and
        // vanishes, but must not count the same hazard again.
        Assert.Equal(1, game.Run.killScore);
        Assert.Equal(kills + 1, game.Run.kills);
        Assert.Single(Named(game.Scene, "sparks_1"));
        Assert.Equal(2, Named(game.Scene, "sparks_0").Count);
    }

    [Fact]
    public void A_shot_that_hits_no_floating_object_only_sparks_and_goes()
    {
        var (game, _) = Scene();
        using var _ = game;
        // A motionless bullet lies in the shot's path. It is something to hit but no floating
        // object, so it takes no damage and is still there afterwards.
        var bullet = game.Scene.Instantiate(BulletTemplate("slow", speed: 0f), new Vector3(0, 0, 10));
        FireAndWait(game);
        Assert.Equal(0, game.Run.killScore);
        Assert.Empty(Named(game.Scene, "sparks_1"));
        Assert.NotEmpty(Named(game.Scene, "sparks_0"));
        Assert.True(SceneObject.Exists(bullet));
    }

    /// <summary>
    /// Starting from an alpha of 1, half a unit a second reaches 0 after 2 s and about -0.25 after
    /// 30 more frames. The alpha is not held at zero, and removal depends on distance, not on the
    /// fade.
    /// </summary>
    [Fact]
    public void Far_ahead_the_shot_fades_by_half_a_unit_of_alpha_a_second_past_zero_and_is_removed_beyond_one_hundred()
    {
        var (game, _) = Scene();
        using var _ = game;
        var shot = Shot(game, new Vector3(0, 0, 45));
        var impact = shot.GetComponent<LazorImpact>()!;
        game.Frame();
        // The clock is read after a first frame, and the small tolerance in the loop keeps
        // rounding from adding a frame at the 2 s mark.
        var start = game.Engine.Time.Time;
        while (game.Engine.Time.Time - start < 2.0 - 1e-6) game.Frame();
        Assert.Equal(0f, impact.color.A, 1);
        Assert.Equal(impact.color, shot.GetComponent<ParticleSystem>()!.StartColor);
        game.Frames(30);
        Assert.True(impact.color.A < -0.2f);
        Assert.True(game.RunUntil(() => !SceneObject.Exists(shot), maxFrames: 120));
        // A frame covers 0.25 units, so a shot removed on the first frame past 100 lies within
        // this range.
        Assert.InRange(shot.Position.Z, 100f, 100.5f);
    }

    /// <summary>
    /// In 60 frames the shot goes from 1 to about 16 units ahead, where no fading may have begun.
    /// </summary>
    [Fact]
    public void Near_the_ship_the_shot_keeps_its_colour()
    {
        var (game, _) = Scene();
        using var _ = game;
        var shot = Shot(game, new Vector3(0, 0, 1));
        game.Frames(60);
        Assert.Equal(1f, shot.GetComponent<LazorImpact>()!.color.A);
    }
}
