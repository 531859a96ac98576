/*
 * Checks the ship in flight: module keys, speed and steering, hits, death and reset. Each test
 * builds its own flight scene, starts a run where the behaviour depends on one, presses keys or
 * places hazards at points on the ship, and steps frames so that input and collisions take effect.
 * Results are read from the ship, its modules, its child entities and the shared run record, which
 * holds the statistics and the cause of death. A hit goes first to whatever can absorb it; what is
 * left costs a wing or, at the hull, the ship.
 */
using System.Numerics;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Game.Tests.Ship;

public sealed class ShipControllerTests
{
    /// <summary>
    /// Narrow enough across the tube that a hazard placed at one point touches one part of the ship
    /// alone. The case that must touch wing and hull together uses a box 1.4 wide instead.
    /// </summary>
    private static readonly Vector3 Small = new(0.08f, 0.08f, 0.3f);

    public enum Module { Shield, Boost, Laser }

    [Theory]
    [InlineData(Module.Shield, Key.Q, 1.5)]
    [InlineData(Module.Boost, Key.E, 2.5)]
    [InlineData(Module.Laser, Key.Space, 3.5)]
    public void Each_module_unlocks_after_its_time_into_the_run(Module module, Key key, double unlock)
    {
        using var flight = FlightScene.Build();
        // The cast gives the arms of the switch the common type ShipModule, which var needs here.
        var target = module switch { Module.Shield => flight.Shield, Module.Boost => (ShipModule)flight.Booster, _ => flight.Laser };
        flight.StartRun();
        // Stops 0.1 s short of the unlock, and the later 0.2 s step ends 0.1 s past it. For the
        // shield the two presses come at about 1.4 s and 1.6 s.
        flight.Seconds(unlock - 0.1);
        flight.Game.Press(key);
        flight.Frames(1);
        Assert.False(target.on);
        flight.Seconds(0.2);
        flight.Game.Press(key);
        flight.Frames(1);
        Assert.True(target.on);
        // The same key toggles, so another press switches the module off.
        flight.Game.Press(key);
        flight.Frames(1);
        Assert.False(target.on);
    }

    [Fact]
    public void The_ship_flies_at_the_speed_its_modules_give_and_steers_around_the_tube()
    {
        using var flight = FlightScene.Build();
        var ship = flight.Ship;
        flight.StartRun();
        var start = ship.position;
        flight.Seconds(1.0);
        Assert.Equal(1f, ship.velocity);
        // At the unboosted speed of 1, one second of flight is one unit of depth.
        Assert.Equal(start.Z + 1f, ship.position.Z, 2);

        // Brings the run to 2.6 s, just past the 2.5 s at which the booster unlocks.
        flight.Seconds(1.6);
        flight.Game.Press(Key.E);
        flight.Frames(1);
        // The base speed of 1 plus the 5 a level 1 booster gives.
        Assert.Equal(6f, ship.velocity);
        var boosted = ship.position.Z;
        flight.Seconds(1.0);
        Assert.Equal(boosted + 6f, ship.position.Z, 1);
        Assert.True(flight.Game.Run.boostTime > 0.9f);

        // X is the clock position around the tube, not a sideways distance. Holding D makes xVel
        // positive while the clock position falls.
        var clock = ship.position.X;
        flight.Game.Hold(Key.D);
        flight.Seconds(1.0);
        flight.Game.Hold(Key.D, false);
        Assert.True(ship.xVel > 0.5f);
        Assert.True(ship.position.X < clock - 1f, $"clock {ship.position.X} from {clock}");
        var theta = PointInTube.ClockAngle(ship.position.X);
        // Steering changes only the angle: the ship stays at radius 2, so its real X is the cosine
        // of that angle times 2.
        Assert.Equal(MathF.Cos(theta) * 2f, ship.Entity.LocalPosition.X, 3);
    }

    [Fact]
    public void Nothing_moves_while_no_run_is_on_or_the_run_is_paused()
    {
        using var flight = FlightScene.Build();
        var ship = flight.Ship;
        var start = ship.position;
        flight.Seconds(0.5);
        Assert.Equal(start, ship.position);
        flight.StartRun();
        flight.Game.Run.isPaused = true;
        flight.Seconds(0.5);
        // Still compared with the position from before the run, so neither the idle half second
        // nor the paused one may have moved the ship.
        Assert.Equal(start, ship.position);
    }

    /// <summary>
    /// The situations a hit can meet. The name picks the module to switch on, the place and size of
    /// the hazard, and whether it drains power.
    /// </summary>
    public enum Hit { ShieldAbsorbs, ShieldTooWeak, BoosterAbsorbs, LeftWing, RightWing, Hull, WingAndHull, GodMode, NoDamage }

    /// <summary>
    /// A level 1 shield takes 1 point, so it stops a hit of 1, but a hit of 5 leaves 4 and costs
    /// the left wing it touched. The booster and god mode stop all 5.
    /// </summary>
    [Theory]
    [InlineData(Hit.ShieldAbsorbs, 1, true, false, false, false)]
    [InlineData(Hit.ShieldTooWeak, 5, false, false, true, false)]
    [InlineData(Hit.BoosterAbsorbs, 5, true, false, false, false)]
    [InlineData(Hit.LeftWing, 1, false, false, true, false)]
    [InlineData(Hit.RightWing, 1, false, false, false, true)]
    [InlineData(Hit.Hull, 1, false, true, false, false)]
    [InlineData(Hit.WingAndHull, 1, false, true, false, false)]
    [InlineData(Hit.GodMode, 5, true, false, false, false)]
    [InlineData(Hit.NoDamage, 0, false, false, false, false)]
    public void A_hit_is_absorbed_takes_a_wing_or_destroys_the_ship(Hit hit, int damage, bool avoided, bool dead, bool leftLost, bool rightLost)
    {
        using var flight = FlightScene.Build();
        var ship = flight.Ship;
        var avoidedBefore = flight.Game.Run.avoided;
        if (hit is Hit.ShieldAbsorbs or Hit.ShieldTooWeak) flight.Shield.Activate();
        if (hit is Hit.BoosterAbsorbs) flight.Booster.Activate();
        if (hit is Hit.GodMode) ship.godMode = true;

        var (at, size) = hit switch
        {
            Hit.LeftWing or Hit.ShieldTooWeak => (flight.LeftWingPoint, Small),
            Hit.RightWing => (flight.RightWingPoint, Small),
            Hit.WingAndHull => (flight.HullPoint, new Vector3(1.4f, 0.6f, 0.4f)),
            _ => (flight.HullPoint, Small),
        };
        var hazard = flight.Hazard(at, size, damage, drain: hit == Hit.NoDamage ? -30f : 0f);
        // Written to the field, past the Power setter, to start from a known half charge. The
        // drain of -30 then adds power: 50 + 30 = 80.
        if (hit == Hit.NoDamage) flight.Shield._power = 50f;
        flight.Frames(2);

        Assert.True(hazard.used);
        // Only a hit absorbed in full counts as avoided. The shield that was too weak and the
        // hazard without damage leave the count as it was.
        Assert.Equal(avoided ? avoidedBefore + 1 : avoidedBefore, flight.Game.Run.avoided);
        Assert.Equal(dead, ship.isDead);
        Assert.Equal(leftLost, !ship.leftWing!.Enabled);
        Assert.Equal(rightLost, !ship.rightWing!.Enabled);
        Assert.Equal(leftLost, ship.Entity.Find("LeftFire")!.GetComponent<ParticleSystem>()!.IsEmitting);
        Assert.Equal(rightLost, ship.Entity.Find("RightFire")!.GetComponent<ParticleSystem>()!.IsEmitting);
        var hull = ship.Entity.Find("ship01")!.GetComponent<SpriteRenderer>()!;
        // A destroyed ship with both wings keeps the undamaged picture; its hull is hidden
        // instead, as the next check shows.
        var expectedPicture = leftLost ? ship.damageLeft : rightLost ? ship.damageRight : ship.noDamage;
        Assert.Same(expectedPicture, hull.Sprite);
        Assert.Equal(!dead, hull.Shown);
        // Losing a wing pushes the ship sideways by half a unit of xVel, with opposite signs for
        // left and right.
        Assert.Equal(leftLost ? 0.5f : rightLost ? -0.5f : 0f, ship.xVel);
        if (hit is Hit.ShieldAbsorbs or Hit.ShieldTooWeak)
        {
            Assert.True(flight.Shield.overheated);
            Assert.False(flight.Shield.on);
            // Below 1 rather than exactly 0, because the broken shield may already have recharged
            // a little.
            Assert.True(flight.Shield.Power < 1f);
        }
        // Compared as whole numbers, since a shield that is off also charges slightly during the
        // two frames.
        if (hit == Hit.NoDamage) Assert.Equal(80f, flight.Shield.Power, 0);
    }

    [Fact]
    public void Losing_both_wings_shows_the_hull_without_wings()
    {
        using var flight = FlightScene.Build();
        var ship = flight.Ship;
        flight.Hazard(flight.LeftWingPoint, Small);
        flight.Frames(2);
        flight.Hazard(flight.RightWingPoint, Small);
        flight.Frames(2);
        Assert.False(ship.isDead);
        Assert.Same(ship.damageBoth, ship.Entity.Find("ship01")!.GetComponent<SpriteRenderer>()!.Sprite);
        // The two pushes cancel out: 0.5 - 0.5 = 0.
        Assert.Equal(0f, ship.xVel);
    }

    [Fact]
    public void A_hazard_hurts_the_ship_once_however_often_it_touches()
    {
        using var flight = FlightScene.Build();
        var ship = flight.Ship;
        var hazard = flight.Hazard(flight.LeftWingPoint, Small);
        flight.Frames(2);
        Assert.False(ship.leftWing!.Enabled);
        // Out of touch for a step, then back: a new collision begins, and the used record does nothing.
        hazard.Entity.LocalPosition += new Vector3(0f, 0f, 5f);
        flight.Frames(2);
        // The hull is where a fresh hazard would destroy the ship, so surviving here shows that
        // the used one was ignored.
        hazard.Entity.LocalPosition = flight.HullPoint;
        flight.Frames(2);
        Assert.False(ship.isDead);
        Assert.True(ship.rightWing!.Enabled);
    }

    [Fact]
    public void Of_two_fatal_hits_in_one_frame_only_the_first_is_taken()
    {
        using var flight = FlightScene.Build();
        var ship = flight.Ship;
        flight.StartRun();
        var first = flight.Hazard(flight.HullPoint, Small, kind: "first", sequence: "one");
        // Only 0.05 deeper than the first, so both touch the hull together.
        var second = flight.Hazard(flight.HullPoint + new Vector3(0f, 0f, 0.05f), Small, kind: "second", sequence: "two");
        flight.Frames(2);
        Assert.True(ship.isDead);
        // Exactly one may be used: a hazard that reaches a ship already dead is not spent. The
        // test leaves open which of the two comes first and takes the used one as the killer.
        Assert.True(first.used ^ second.used);
        var killer = first.used ? first : second;
        Assert.Equal(killer.ship, flight.Game.Run.killer);
        Assert.Equal(killer.sequnce, flight.Game.Run.killedIn);
        Assert.False(flight.Game.Run.shotDown);
        Assert.Same(killer, flight.Game.Runs.LastCounted!.killedBy);
    }

    [Fact]
    public void A_bullet_that_destroys_the_ship_is_reported_as_a_shot_down()
    {
        using var flight = FlightScene.Build();
        flight.StartRun();
        flight.BulletAt(flight.HullPoint);
        flight.Frames(2);
        Assert.True(flight.Ship.isDead);
        Assert.True(flight.Game.Run.shotDown);
        // The killer and sequence names must come through for a bullet just as they do for a
        // hazard.
        Assert.Equal("gunner", flight.Game.Run.killer);
        Assert.Equal("crossfire", flight.Game.Run.killedIn);
    }

    [Fact]
    public void Death_slows_the_world_to_a_standstill_over_half_a_second_before_the_run_ends()
    {
        using var flight = FlightScene.Build();
        var time = flight.Game.Engine.Time;
        flight.StartRun();
        flight.Seconds(0.5);
        // Placed a little ahead, so the ship flies into it while the run is at normal speed.
        flight.Hazard(flight.HullPoint + new Vector3(0f, 0f, 0.2f), Small);
        Assert.True(flight.Game.RunUntil(() => flight.Ship.isDead, 10, FlightScene.Step));
        // Measured in real time, because the time scale under test slows game time down.
        var diedAt = time.RealtimeSinceStartup;
        var scales = new List<float>();
        // The two second limit ends the loop even if the run never stops; the check after it then
        // fails instead of hanging.
        while (flight.Game.Run.isRunning && time.RealtimeSinceStartup - diedAt < 2.0)
        {
            flight.Frames(1);
            scales.Add(time.TimeScale);
        }
        Assert.False(flight.Game.Run.isRunning);
        Assert.Equal(0f, time.TimeScale);
        Assert.InRange(time.RealtimeSinceStartup - diedAt, 0.45, 0.56);
        // The scale may only fall or hold, and it starts close to 1, so the world slows gradually
        // instead of stopping at once.
        for (var i = 1; i < scales.Count; i++) Assert.True(scales[i] <= scales[i - 1]);
        Assert.True(scales[0] > 0.9f);
        // The dead ship stays idle: no step of its own moves it any more.
        var resting = flight.Ship.position;
        // Restores the time scale and the running flag, so that only the ship's own death can
        // still keep it in place.
        time.TimeScale = 1f;
        flight.Game.Run.isRunning = true;
        flight.Frames(5);
        Assert.Equal(resting, flight.Ship.position);
    }

    [Fact]
    public void Reset_returns_the_ship_to_its_start_whole_and_keeps_its_statistics()
    {
        using var flight = FlightScene.Build();
        var ship = flight.Ship;
        flight.StartRun();
        // Just past the shield's unlock at 1.5 s, so the next press switches it on.
        flight.Seconds(1.6);
        flight.Game.Press(Key.Q);
        flight.Frames(1);
        // The shield takes 1 of the 3 points and breaks; the other 2 cost the left wing. The
        // second hazard then destroys the ship at the hull.
        flight.Hazard(flight.LeftWingPoint, Small, damage: 3);
        flight.Frames(2);
        flight.Hazard(flight.HullPoint, Small, damage: 3);
        flight.Frames(2);
        Assert.True(ship.isDead);
        // Set by hand to give Reset a statistic it could wrongly clear.
        flight.Game.Run.kills = 7;
        var shieldTime = flight.Game.Run.shieldTime;
        Assert.True(shieldTime > 0f);
        // The push from the lost left wing. Reset restores position, wings and modules but leaves
        // xVel alone, which the last check relies on.
        var steering = ship.xVel;
        Assert.True(steering > 0f);

        ship.Reset();
        Assert.False(ship.isDead);
        Assert.Equal(ship.startPos, ship.position);
        Assert.True(ship.leftWing!.Enabled && ship.rightWing!.Enabled);
        var hull = ship.Entity.Find("ship01")!.GetComponent<SpriteRenderer>()!;
        Assert.Same(ship.noDamage, hull.Sprite);
        Assert.True(hull.Shown);
        Assert.False(ship.Entity.Find("LeftFire")!.GetComponent<ParticleSystem>()!.IsEmitting);
        Assert.True(ship.Entity.Find("Engine")!.GetComponent<ParticleSystem>()!.IsEmitting);
        Assert.Equal(100f, flight.Shield.Power);
        Assert.False(flight.Shield.overheated);
        Assert.Equal(7, flight.Game.Run.kills);
        Assert.Equal(shieldTime, flight.Game.Run.shieldTime);
        // Both hits were more than the spent shield could take: neither counts as avoided.
        Assert.Equal(0, flight.Game.Run.avoided);
        Assert.Equal(steering, ship.xVel);
    }

    [Fact]
    public void The_developer_switch_sets_god_mode_only_in_a_development_run()
    {
        // The block disposes of the plain scene before the development one is built, so the two
        // never exist side by side.
        using (var plain = FlightScene.Build())
        {
            plain.StartRun();
            plain.Game.Press(Key.G);
            plain.Frames(1);
            Assert.False(plain.Ship.godMode);
        }
        using var dev = FlightScene.Build(developmentRun: true);
        dev.StartRun();
        dev.Game.Press(Key.G);
        dev.Frames(1);
        Assert.True(dev.Ship.godMode);
    }
}
