/*
 * Checks how bullets fly, lead their target, react to an impact and remove themselves. Scene
 * builds a paused run with a ship and a spawner, and the tests instantiate bullet templates into
 * it. A frame has to run after that before the velocity is read from the rigidbody. Flight down
 * the tube is along negative Z.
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

public class BulletTests
{
    /// <summary>
    /// The ship variable is filled by the scene callback, so the null it starts with is replaced
    /// before the tuple is returned.
    /// </summary>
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

    [Fact]
    public void A_straight_bullet_flies_down_the_tube_at_its_speed()
    {
        var (game, _) = Scene();
        using var _ = game;
        var bullet = game.Scene.Instantiate(BulletTemplate("slow", speed: 20f), new Vector3(1, 1, 40));
        game.Frame();
        Assert.Equal(new Vector3(0, 0, -20), bullet.GetComponent<Rigidbody>()!.Velocity);
    }

    [Fact]
    public void An_aimed_bullet_at_a_ship_at_rest_flies_straight_at_its_position()
    {
        var (game, ship) = Scene();
        using var _ = game;
        // With the ship at rest there is no lead, so the aim point is the ship's own position.
        ship.velocity = 0f;
        var from = new Vector3(3, 1, 40);
        var bullet = game.Scene.Instantiate(BulletTemplate("aimed", speed: 26f, aim: true), from);
        game.Frame();

        var velocity = bullet.GetComponent<Rigidbody>()!.Velocity;
        // Unit direction from muzzle to ship times the speed, so aiming turns the bullet without
        // making it faster or slower.
        var expected = Vector3.Normalize(ship.Entity.Position - from) * 26f;
        Assert.Equal(expected.X, velocity.X, 4);
        Assert.Equal(expected.Y, velocity.Y, 4);
        Assert.Equal(expected.Z, velocity.Z, 4);
    }

    [Fact]
    public void An_aimed_bullet_already_at_its_aim_point_flies_straight_down_the_tube()
    {
        var (game, ship) = Scene();
        using var _ = game;
        ship.velocity = 0f;
        // Bullet and aim point coincide, so the direction has zero length and normalizing it would
        // give NaN. The bullet must fall back to the unaimed direction.
        var bullet = game.Scene.Instantiate(BulletTemplate("aimed", speed: 26f, aim: true), ship.Entity.Position);
        game.Frame();

        Assert.Equal(new Vector3(0, 0, -26), bullet.GetComponent<Rigidbody>()!.Velocity);
    }

    [Fact]
    public void An_aimed_bullet_leads_a_moving_ship_by_the_distance_it_covers_in_flight()
    {
        var (game, ship) = Scene();
        using var _ = game;
        ship.velocity = 6f;
        var from = ship.Entity.Position + new Vector3(0, 0, 52);
        var bullet = game.Scene.Instantiate(BulletTemplate("aimed", speed: 26f, aim: true), from);
        game.Frame();

        // d = 52, flight 2 s, the ship covers 12: the aim point is 12 ahead of it, straight down the tube.
        var velocity = bullet.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(0f, velocity.X, 4);
        Assert.Equal(0f, velocity.Y, 4);
        // The lead of 12 is shorter than the distance of 52, so the aim point is still on the near
        // side of the bullet and the sign of Z stays negative.
        Assert.Equal(-26f, velocity.Z, 3);
    }

    [Fact]
    public void An_impact_sparks_once_switches_the_collider_off_darkens_and_tumbles_away_then_removes_the_bullet()
    {
        var (game, _) = Scene();
        using var _ = game;
        var bullet = game.Scene.Instantiate(BulletTemplate("slow", speed: 20f), new Vector3(5, 5, 3));
        // The bullet's own colour and its sprite's differ in alpha, 1 against 0.5, which shows
        // below that the sparks take the bullet's.
        bullet.GetComponent<Bullet>()!.color = new Color(1, 0.5f, 0, 1);
        bullet.GetComponent<SpriteRenderer>()!.Color = new Color(1, 0.5f, 0, 0.5f);
        var wall = game.Scene.CreateEntity("wall");
        wall.LocalPosition = new Vector3(5, 5, 0);
        // The wall's near face is at Z 0.25, so from Z 3 at 20 per second the bullet meets it
        // within about 0.14 s, some 8 frames.
        wall.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.5f);
        game.Frame();

        Assert.True(game.RunUntil(() => Named(game.Scene, "sparks_0").Count > 0, maxFrames: 30));
        Assert.Single(Named(game.Scene, "sparks_0"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), Named(game.Scene, "sparks_0")[0].GetComponent<Sparks>()!.color);
        Assert.False(bullet.GetComponent<BoxCollider>()!.Enabled);
        var color = bullet.GetComponent<SpriteRenderer>()!.Color;
        // Red, green and blue drop to a fifth: 1 to 0.2, 0.5 to 0.1, 0 stays 0. Alpha does not
        // follow that rule but ends at 0.9.
        Assert.Equal(0.2f, color.R, 4);
        Assert.Equal(0.1f, color.G, 4);
        Assert.Equal(0f, color.B, 4);
        Assert.Equal(0.9f, color.A, 4);
        var velocity = bullet.GetComponent<Rigidbody>()!.Velocity;
        // Forward motion ends completely; the speed of 7 lies wholly across the tube, and only its
        // length is checked, not its direction.
        Assert.Equal(0f, velocity.Z);
        Assert.Equal(7f, new Vector2(velocity.X, velocity.Y).Length(), 3);

        // Still there 4 s after the impact and gone 70 frames later, so removal falls between 4 s
        // and about 5.2 s.
        game.Frames(4 * 60);
        Assert.True(SceneObject.Exists(bullet));
        game.Frames(70);
        Assert.False(SceneObject.Exists(bullet));
    }

    [Fact]
    public void A_bullet_far_from_the_ship_is_removed_at_its_next_two_second_check()
    {
        var (game, _) = Scene();
        using var _ = game;
        // Both bullets have zero speed, so distance alone decides; the limit must fall between
        // these two placements.
        var far = game.Scene.Instantiate(BulletTemplate("slow", speed: 0f), new Vector3(0, 0, 111));
        var near = game.Scene.Instantiate(BulletTemplate("slow", speed: 0f), new Vector3(0, 0, 100));
        // 110 frames are about 1.83 s, before the check; 20 more make about 2.17 s, after it.
        // Being too far away does not remove a bullet at once.
        game.Frames(110);
        Assert.True(SceneObject.Exists(far));
        game.Frames(20);
        Assert.False(SceneObject.Exists(far));
        Assert.True(SceneObject.Exists(near));
    }
}
