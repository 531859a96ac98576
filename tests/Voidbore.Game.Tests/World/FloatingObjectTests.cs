/*
 * Checks the life of a floating object: which of its pictures and colliders it keeps, how it
 * drifts and spins, and when it is removed behind the ship, along with the spawner that drops
 * meteors. Scene holds the ship still and steps one frame before handing over, so tests add their
 * objects to a scene already in motion and place the ship by hand. Positions are given as a clock
 * value, a second coordinate and a distance along the tube, and 60 frames make one second.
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

public class FloatingObjectTests
{
    private static (TestGame game, ShipController ship) Scene(int seed = 1)
    {
        ShipController ship = null!;
        var game = TestGame.WithScene(scene => ship = AddShip(scene), seed: seed);
        game.Run.isRunning = false;
        game.Frame();
        return (game, ship);
    }

    /// <summary>
    /// The variants not chosen lose their picture for good, while their colliders stay on the
    /// object and are only disabled, hence one picture but three colliders.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Of_three_variants_exactly_one_picture_and_its_own_collider_remain(int seed)
    {
        var (game, _) = Scene(seed);
        using var _ = game;
        var hazard = game.Scene.Instantiate(Hazard("rock", variants: 3), new Vector3(0, 0, 50));
        game.Frames(2);

        var floating = hazard.GetComponent<FloatingObject>()!;
        // Inactive children are included so that a picture merely hidden, and not removed, would
        // be counted and fail the check.
        var pictures = hazard.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        var picture = Assert.Single(pictures);
        Assert.Same(floating.sprite, picture);
        Assert.True(picture.Entity.ActiveSelf);
        // The picture's name ends in its index, so variant2 gives 2, and the collider at that
        // position in the list must be the enabled one.
        var chosen = int.Parse(picture.Entity.Name["variant".Length..]);
        var colliders = new List<MeshCollider>();
        hazard.GetComponents(colliders);
        Assert.Equal(3, colliders.Count);
        for (var i = 0; i < 3; i++) Assert.Equal(i == chosen, colliders[i].Enabled);
    }

    [Fact]
    public void Every_variant_comes_up_across_copies()
    {
        var (game, _) = Scene();
        using var _ = game;
        // With an even draw, the odds that 40 copies miss one of three variants are below one in
        // three million, and the fixed seed makes the outcome repeatable.
        var copies = Enumerable.Range(0, 40).Select(i => game.Scene.Instantiate(Hazard("rock", variants: 3), new Vector3(0, 0, 50))).ToList();
        game.Frame();
        var chosen = copies.Select(c => c.GetComponent<FloatingObject>()!.sprite!.Entity.Name).Distinct().Count();
        Assert.Equal(3, chosen);
    }

    /// <summary>
    /// The template's collider is switched off on purpose: with nothing to choose between, the
    /// object must not switch it back on.
    /// </summary>
    [Fact]
    public void A_single_variant_is_shown_and_its_collider_left_as_the_template_has_it()
    {
        var (game, _) = Scene();
        using var _ = game;
        var hazard = game.Scene.Instantiate(Hazard("rock", variants: 1, configure: e => e.GetComponent<MeshCollider>()!.Enabled = false), new Vector3(0, 0, 50));
        game.Frame();
        Assert.True(hazard.Find("variant0")!.ActiveSelf);
        Assert.False(hazard.GetComponent<MeshCollider>()!.Enabled);
    }

    [Fact]
    public void An_object_is_removed_only_once_it_is_more_than_thirty_behind_the_ship()
    {
        var (game, ship) = Scene();
        using var _ = game;
        var hazard = game.Scene.Instantiate(Hazard("rock"), new Vector3(0, 0, 100));
        Assert.Equal(100f, hazard.GetComponent<FloatingObject>()!.position.Z);

        // From 100 to 130 is exactly 30, which is still kept even over several frames; a hundredth
        // more removes the object on the next frame.
        ship.position.Z = 130f;
        game.Frames(3);
        Assert.True(SceneObject.Exists(hazard));
        ship.position.Z = 130.01f;
        game.Frame();
        Assert.False(SceneObject.Exists(hazard));
    }

    /// <summary>
    /// The threshold of 0.00001 is itself excluded and applies to the size of the spin, so -90
    /// turns the object while -0.00001 does not.
    /// </summary>
    [Theory]
    [InlineData(0.00001f, false)]
    [InlineData(-0.00001f, false)]
    [InlineData(0f, false)]
    [InlineData(0.00002f, true)]
    [InlineData(-90f, true)]
    public void Only_a_spin_above_the_threshold_turns_the_object(float spin, bool turns)
    {
        var (game, _) = Scene();
        using var _ = game;
        var hazard = game.Scene.Instantiate(Hazard("rock"), new Vector3(0, 0, 50));
        game.Frame();
        var floating = hazard.GetComponent<FloatingObject>()!;
        // Set after a frame has run, because the object draws its own spin by then and would
        // otherwise replace this value.
        floating.rotation = spin;
        var before = hazard.LocalRotation;
        game.Frames(30);
        // The comparison is exact, so even the minute turn that 0.00002 adds up to over 30 frames
        // counts as turning.
        Assert.Equal(turns, hazard.LocalRotation != before);
    }

    [Fact]
    public void Spins_are_drawn_within_the_random_range_per_object()
    {
        var (game, _) = Scene();
        using var _ = game;
        var spins = Enumerable.Range(0, 30).Select(_ =>
        {
            var copy = game.Scene.Instantiate(Hazard("rock", configure: e => e.GetComponent<FloatingObject>()!.randomRotation = new Vector2(-90, 90)), new Vector3(0, 0, 50));
            return copy.GetComponent<FloatingObject>()!;
        }).ToList();
        game.Frame();
        Assert.All(spins, s => Assert.InRange(s.rotation, -90f, 90f));
        // The range check alone would pass if all the copies shared one value, so nearly all 30
        // must differ.
        Assert.True(spins.Select(s => s.rotation).Distinct().Count() > 25);
    }

    /// <summary>
    /// Twelve clock units make a full circle, so one is 30 degrees and half of one is 15. The test
    /// measures the clock value itself, which must grow by 0.5 in 60 frames.
    /// </summary>
    [Fact]
    public void Half_a_clock_unit_a_second_turns_fifteen_degrees_around_the_tube()
    {
        var (game, _) = Scene();
        using var _ = game;
        var hazard = game.Scene.Instantiate(Hazard("rock", configure: e => e.GetComponent<FloatingObject>()!.speed = new Vector3(0.5f, 0, 0)), new Vector3(0, 0, 50));
        var floating = hazard.GetComponent<FloatingObject>()!;
        floating.position = new Vector3(3, 2, 50);
        game.Frame();
        var start = floating.position.X;
        game.Frames(60);
        Assert.Equal(0.5f, floating.position.X - start, 3);
    }

    [Fact]
    public void Standing_upright_the_spin_does_not_accumulate()
    {
        var (game, _) = Scene();
        using var _ = game;
        var hazard = game.Scene.Instantiate(Hazard("barrier", configure: e =>
        {
            var f = e.GetComponent<FloatingObject>()!;
            f.alwaysUp = true;
            // Equal ends leave the draw no choice but 90, so without alwaysUp the object would
            // have turned by about 90 degrees after the 60 frames below.
            f.randomRotation = new Vector2(90, 90);
        }), new Vector3(0, 0, 50));
        hazard.GetComponent<FloatingObject>()!.position = new Vector3(6, 2, 50);
        game.Frames(2);
        var first = hazard.LocalRotation;
        game.Frames(60);
        Assert.Equal(first, hazard.LocalRotation);
    }

    [Fact]
    public void A_meteor_spawner_drops_one_meteor_a_second_on_clock_zero_to_ten_and_stops_when_paused()
    {
        var (game, _) = Scene();
        using var _ = game;
        var spawner = game.Scene.CreateEntity("meteors");
        spawner.LocalPosition = new Vector3(0, 0, 80);
        spawner.AddComponent<MeteorSpawner>().meteor = Hazard("meteor");
        // Stops one frame short of the first second, when nothing may have dropped. The next two
        // frames pass that mark, and 120 more bring the total to three.
        game.Frames(59);
        Assert.Empty(Named(game.Scene, "meteor"));
        game.Frames(2);
        Assert.Single(Named(game.Scene, "meteor"));
        game.Frames(120);
        var meteors = Named(game.Scene, "meteor");
        Assert.Equal(3, meteors.Count);
        Assert.All(meteors, m => Assert.InRange(m.GetComponent<FloatingObject>()!.position.X, 0f, 10f));
        // With the time scale at zero, frames still run but game time stands still, so 180 frames
        // that would otherwise bring three more meteors add none.
        game.Engine.Time.TimeScale = 0;
        game.Frames(180);
        Assert.Equal(3, Named(game.Scene, "meteor").Count);
    }
}
