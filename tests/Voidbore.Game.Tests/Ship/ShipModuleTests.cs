/*
 * Checks the power rules the ship's modules follow, using the shield and the booster as examples.
 * Power stays between 0 and 100, and writing it also moves the overheated and on states, so the
 * setter is where a module shuts down or recovers. Other tests let simulated time pass and compare
 * the drain and charge with known rates. Activate toggles a module but does nothing while it is
 * overheated.
 */
using Voidbore.Game.Ship;
using Voidbore.Game.Tests.Support;

namespace Voidbore.Game.Tests.Ship;

public sealed class ShipModuleTests
{
    /// <summary>
    /// The limits are strict. Exactly 0 leaves the module on and only a value below 0 overheats it;
    /// exactly 10 keeps it overheated and 10.5 frees it. Recovery never switches it on.
    /// </summary>
    [Theory]
    [InlineData(false, true, 150f, 100f, false, true)]
    [InlineData(false, true, -5f, 0f, true, false)]
    [InlineData(false, true, 0f, 0f, false, true)]
    [InlineData(false, true, 5f, 5f, false, true)]
    [InlineData(true, false, 10f, 10f, true, false)]
    [InlineData(true, false, 10.5f, 10.5f, false, false)]
    [InlineData(true, false, -1f, 0f, true, false)]
    public void Writing_power_clamps_it_and_moves_the_overheat_state(bool overheated, bool on, float written, float power, bool overheatedAfter, bool onAfter)
    {
        using var flight = FlightScene.Build();
        var module = flight.Shield;
        // Both states are set before Power, because the setter decides from them what the written
        // value does.
        module.overheated = overheated;
        module.on = on;
        module.Power = written;
        Assert.Equal(power, module.Power);
        Assert.Equal(overheatedAfter, module.overheated);
        Assert.Equal(onAfter, module.on);
    }

    [Fact]
    public void An_overheated_module_ignores_a_press_and_recovery_does_not_switch_it_back_on()
    {
        using var flight = FlightScene.Build();
        var booster = flight.Booster;
        booster.Activate();
        Assert.True(booster.on);
        booster.Power = -1f;
        Assert.True(booster.overheated);
        Assert.False(booster.on);

        booster.Activate();
        Assert.False(booster.on);

        // Just over the recovery limit of 10, so the overheating ends, yet the module waits for a
        // new press.
        booster.Power = 11f;
        Assert.False(booster.overheated);
        Assert.False(booster.on);
        booster.Activate();
        Assert.True(booster.on);
        booster.Activate();
        Assert.False(booster.on);
    }

    /// <summary>
    /// A level 1 shield loses 20 a second (100 to 80) and a level 2 shield 10 (100 to 90). While
    /// off it gains 10 a second, from 50 to 60.
    /// </summary>
    [Theory]
    [InlineData(1, true, 80f)]
    [InlineData(2, true, 90f)]
    [InlineData(1, false, 60f)]
    public void The_shield_drains_while_on_and_charges_while_off(int level, bool on, float expected)
    {
        using var flight = FlightScene.Build();
        var shield = flight.Shield;
        shield.level = level;
        shield._power = on ? 100f : 50f;
        if (on) shield.Activate();
        flight.Seconds(1.0);
        Assert.Equal(expected, shield.Power, 1);
    }

    [Fact]
    public void A_booster_runs_five_seconds_from_full_then_recovers_in_just_over_one()
    {
        using var flight = FlightScene.Build();
        var booster = flight.Booster;
        booster.Activate();
        flight.Seconds(4.9);
        Assert.True(booster.on);
        // At 5.1 s the power has run out at 20 a second. Recovery must pass 10 points, about one
        // second more, so the booster is still overheated at 5.95 s and free at 6.15 s.
        flight.Seconds(0.2);
        Assert.True(booster.overheated);
        Assert.False(booster.on);
        flight.Seconds(0.85);
        Assert.True(booster.overheated);
        flight.Seconds(0.2);
        Assert.False(booster.overheated);
        Assert.False(booster.on);
    }

    [Fact]
    public void Reset_brings_back_a_fresh_module()
    {
        using var flight = FlightScene.Build();
        var shield = flight.Shield;
        shield.Activate();
        // Overheats the module and leaves it at 0, so Reset has power, overheating and level to
        // put right.
        shield.Power = -3f;
        shield.level = 3;
        shield.Reset();
        Assert.Equal(100f, shield.Power);
        Assert.False(shield.on);
        Assert.False(shield.overheated);
        Assert.Equal(1, shield.level);
    }
}
