/*
 * Checks how the shield and the booster take hits, and what the booster does to speed, sound and
 * exhaust. Each test builds its own flight scene, switches a module with Activate, lets simulated
 * time pass with Seconds, and then reads the module's state or calls Absorb directly, with no
 * hazard involved. Activate is a toggle, so a second call switches the module off again. Absorb
 * returns how much of the damage was taken, and both modules go on absorbing for a short time
 * after they stop.
 */
using Voidbore.Game.Tests.Support;

namespace Voidbore.Game.Tests.Ship;

public sealed class ShieldAndBoosterTests
{
    [Fact]
    public void The_shield_takes_one_hit_worth_its_level_and_breaks()
    {
        using var flight = FlightScene.Build();
        var shield = flight.Shield;
        shield.Activate();
        Assert.True(shield.gfx!.Shown);
        // A level 1 shield takes 1 of the 3 points. That single hit also empties it, so it ends
        // overheated, off and hidden.
        Assert.Equal(1, shield.Absorb(3));
        Assert.Equal(0f, shield.Power);
        Assert.True(shield.overheated);
        Assert.False(shield.on);
        Assert.False(shield.gfx.Shown);
    }

    [Theory]
    [InlineData(0.3, 1)]
    [InlineData(0.45, 1)]
    [InlineData(0.6, 0)]
    public void After_breaking_the_shield_absorbs_for_half_a_second(double later, int expected)
    {
        using var flight = FlightScene.Build();
        var shield = flight.Shield;
        // Moves the clock past half a second first, so the grace time can only be counted from the
        // break and not from the start of the scene.
        flight.Seconds(1.0);
        shield.Activate();
        // This hit breaks the shield and starts the half second. At 0.45 s a hit of 2 still loses
        // 1 point, at 0.6 s it loses none.
        shield.Absorb(1);
        flight.Seconds(later);
        Assert.Equal(expected, shield.Absorb(2));
        Assert.True(shield.overheated);
        Assert.False(shield.on);
    }

    [Fact]
    public void A_hit_without_damage_never_touches_the_shield()
    {
        using var flight = FlightScene.Build();
        var shield = flight.Shield;
        shield.Activate();
        Assert.Equal(0, shield.Absorb(0));
        Assert.True(shield.on);
        Assert.Equal(100f, shield.Power, 0);
    }

    [Theory]
    [InlineData(true, 0.0, 5, 5)]
    [InlineData(true, 0.0, 0, 0)]
    [InlineData(false, 0.4, 5, 5)]
    [InlineData(false, 0.5, 5, 0)]
    [InlineData(false, 0.4, 0, 0)]
    public void The_booster_absorbs_everything_while_on_and_for_half_a_second_after(bool stillOn, double afterOff, int damage, int expected)
    {
        using var flight = FlightScene.Build();
        var booster = flight.Booster;
        flight.Seconds(1.0);
        booster.Activate();
        flight.Seconds(0.5);
        // The second call switches the booster off and starts its half second: 0.4 s later it
        // still takes all 5 points, at 0.5 s it takes none.
        if (!stillOn) booster.Activate();
        flight.Seconds(afterOff);
        var before = booster.Power;
        Assert.Equal(expected, booster.Absorb(damage));
        // Unlike the shield, the booster pays no power for what it absorbs.
        Assert.Equal(before, booster.Power);
    }

    [Fact]
    public void The_booster_gives_five_speed_per_level_while_on()
    {
        using var flight = FlightScene.Build();
        var booster = flight.Booster;
        Assert.Equal(0f, booster.Boost());
        booster.Activate();
        Assert.Equal(5f, booster.Boost());
        booster.level = 2;
        Assert.Equal(10f, booster.Boost());
    }

    [Fact]
    public void Two_presses_within_one_fade_leave_one_fade_that_ends_at_the_last_state()
    {
        using var flight = FlightScene.Build();
        var booster = flight.Booster;
        var loop = booster.boostLoop!;
        booster.Activate();
        flight.Seconds(0.3);
        Assert.True(booster.isVolumeBeingSet);
        var rising = loop.Volume;
        Assert.InRange(rising, 0.2f, 0.4f);
        booster.Activate();
        Assert.False(booster.on);
        flight.Seconds(0.1);
        // The second press must turn the running fade around. If the first fade went on as well,
        // the volume could still be rising here.
        Assert.True(loop.Volume < rising);
        // Now 0.6 s after the second press, the fade has ended and the silent loop is stopped as
        // well.
        flight.Seconds(0.5);
        Assert.False(booster.isVolumeBeingSet);
        Assert.True(loop.Volume <= 0.01f);
        Assert.False(loop.IsPlaying);
    }

    [Fact]
    public void The_exhaust_follows_the_booster()
    {
        using var flight = FlightScene.Build();
        var booster = flight.Booster;
        var exhaust = booster.particles!;
        Assert.Equal(0f, exhaust.EmissionRate);
        booster.Activate();
        Assert.Equal(booster.emissionRate, exhaust.EmissionRate);
        Assert.Equal(1f, exhaust.StartColor.A);
        booster.Activate();
        Assert.Equal(0f, exhaust.EmissionRate);
    }

    [Fact]
    public void Reset_of_a_running_booster_notes_the_stop_stops_the_exhaust_and_fades_out()
    {
        using var flight = FlightScene.Build();
        var booster = flight.Booster;
        flight.Seconds(1.0);
        booster.Activate();
        flight.Seconds(1.5);
        // Read before Reset, which takes no simulated time, so the noted stop time must match it.
        var now = (float)flight.Game.Engine.Time.Time;
        booster.Reset();
        Assert.Equal(now, booster.stopTime, 3);
        Assert.Equal(0f, booster.particles!.EmissionRate);
        Assert.True(booster.isVolumeBeingSet);
        // About 30 points were used in the 1.5 s of boost, so a full 100 shows that Reset refilled
        // the power.
        Assert.Equal(100f, booster.Power);
        Assert.Equal(1, booster.level);
        Assert.False(booster.on);
    }
}
