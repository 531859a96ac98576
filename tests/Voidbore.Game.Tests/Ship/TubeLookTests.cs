/*
 * Checks that the tube wall lights up for the module in use and follows the ship. The test boots
 * the whole game, starts a run from the menu and presses real keys, then reads the values that
 * TubeLook has passed to its wall. Each case expects its own light alone to be bright.
 */
using Voidbore.Game.Ship;
using Voidbore.Game.Tests.Shell;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Game.Tests.Ship;

public sealed class TubeLookTests
{
    public enum Module { Shield, Boost, Laser }

    [Theory]
    [InlineData(Module.Shield, Key.Q)]
    [InlineData(Module.Boost, Key.E)]
    [InlineData(Module.Laser, Key.Space)]
    public void Each_module_lights_the_tube_while_it_works(Module module, Key key)
    {
        using var run = RunScript.Boot();
        run.StartRunFromMenu();
        // Past 3.5 s, when the laser unlocks as the last of the three modules, so one wait serves
        // every case.
        run.RunUntilRunningTime(3.6f);
        var wall = run.Game.Service<TubeLook>().wall!;
        Assert.Equal((0f, 0f, 0f), Lights(wall));
        Assert.Equal(run.Ship.position.X, wall.ShipClock);
        Assert.Equal(run.Ship.position.Z, wall.ShipDepth);

        run.Game.Press(key);
        run.Game.Frame();
        // Each laser shot is a pulse of light: the brightest moment of a few shots counts.
        var laser = 0f;
        for (var i = 0; i < 30; i++)
        {
            run.Game.Frame();
            laser = MathF.Max(laser, wall.LaserLightAmount);
        }
        // The laser value is dropped here because this frame may fall between two pulses; the
        // maximum gathered above stands in for it.
        var (shield, rush, _) = Lights(wall);
        Assert.Equal(module == Module.Shield, shield > 0.9f);
        Assert.Equal(module == Module.Boost, rush > 0.9f);
        Assert.Equal(module == Module.Laser, laser > 0.2f);
        Assert.Equal(run.Ship.velocity, wall.ShipSpeed);
        Assert.Equal(run.Ship.position.Z, wall.ShipDepth);
    }

    private static (float Shield, float Rush, float Laser) Lights(TubeWall wall) => (wall.ShieldLightAmount, wall.Rush, wall.LaserLightAmount);
}
