/*
 * Tests when the ship's laser fires, what a shot costs and where it flies. Each test switches the
 * laser on in a FlightScene, sets its power or timer directly, runs a few fixed frames and counts
 * the shot entities in the scene.
 */
using System.Numerics;
using Voidbore.Game.Composition.ShipParts;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Tests.Ship;

public sealed class LaserTests
{
    /// <summary>
    /// Shots are found by name among the scene's root entities, so they do not hang under the ship.
    /// Destroyed ones are skipped.
    /// </summary>
    private static List<Entity> Shots(FlightScene flight)
    {
        var shots = new List<Entity>();
        foreach (var root in flight.Scene.Roots)
            if (root.Name == LaserShot.Name && !root.IsDestroyed) shots.Add(root);
        return shots;
    }

    [Theory]
    [InlineData(9.5f, false)]
    [InlineData(9.8f, false)]
    [InlineData(15f, true)]
    [InlineData(100f, true)]
    public void The_laser_fires_only_while_its_power_after_the_recharge_is_above_ten(float power, bool fires)
    {
        using var flight = FlightScene.Build();
        var laser = flight.Laser;
        laser.Activate();
        // One frame recharges a sixth of a point: 9.8 stays at or below ten, 15 is above.
        laser._power = power;
        // A last shot far in the past means the interval has run out, which leaves power as the
        // only thing that decides.
        laser.timer = -100f;
        flight.Frames(1);
        Assert.Equal(fires ? 1 : 0, Shots(flight).Count);
    }

    [Fact]
    public void A_shot_at_fifteen_drains_the_laser_below_zero_so_it_overheats_and_switches_off()
    {
        using var flight = FlightScene.Build();
        var laser = flight.Laser;
        laser.Activate();
        laser._power = 15f;
        laser.timer = -100f;
        flight.Frames(1);
        Assert.Single(Shots(flight));
        Assert.True(laser.overheated);
        Assert.False(laser.on);
        // The shot costs more than the 15 or so points left, yet the power reads zero, not a
        // negative number.
        Assert.Equal(0f, laser.Power);
    }

    [Fact]
    public void Shots_fly_down_the_tube_alternating_sides_at_the_shot_interval()
    {
        using var flight = FlightScene.Build();
        var laser = flight.Laser;
        laser.delay = 0.3f;
        var side = laser.offset;
        laser.Activate();
        laser.timer = -100f;
        flight.Frames(1);
        var first = Shots(flight);
        Assert.Single(first);
        Assert.Equal(new Vector3(0f, 0f, 15f), first[0].GetComponent<Rigidbody>()!.Velocity);
        var muzzle = laser.Entity.Position;
        // Projecting the offset from the muzzle onto the laser's right axis gives a signed
        // sideways distance, whatever the shot has flown forward.
        Assert.Equal(side, Vector3.Dot(first[0].Position - muzzle, laser.Entity.Right), 3);

        // 0.25 seconds is 16 frames, still short of the 0.3 interval; the next 6 frames bring it
        // to about 0.34, enough for one more shot.
        flight.Seconds(0.25);
        Assert.Single(Shots(flight));
        flight.Seconds(0.1);
        var both = Shots(flight);
        Assert.Equal(2, both.Count);
        // Picks the shot that is not the first, so the order of the scene's roots does not matter.
        var second = both.Find(s => s != first[0])!;
        // Physics has moved it for the frames it has flown; sideways it sits on the other side.
        Assert.Equal(-side, Vector3.Dot(second.Position - laser.Entity.Position, laser.Entity.Right), 3);
    }

    [Fact]
    public void A_higher_level_shortens_the_interval_and_softens_the_cost()
    {
        using var flight = FlightScene.Build();
        var laser = flight.Laser;
        laser.level = 4;
        laser.delay = 0.4f;
        laser.Activate();
        laser.timer = -100f;
        flight.Frames(1);
        Assert.Equal(90f, laser.Power, 1);
        // Eight frames, or 0.125 seconds, would be far too short for the plain 0.4 delay, so a
        // second shot proves that level 4 shortens it.
        flight.Seconds(0.12);
        Assert.Equal(2, Shots(flight).Count);
    }
}
