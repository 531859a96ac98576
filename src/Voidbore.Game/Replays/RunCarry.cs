using Voidbore.Game.Ship;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Replays;

/// <summary>
/// The little a run inherits from the run before it. The ship keeps its steering momentum and speed
/// through <c>Reset</c>, its laser the side the next shot leaves from, and the camera rig its ease and
/// smoothed speed; a replay writes them down at the
/// start and puts them back, so that a run flown second in a session plays the same in a fresh game.
/// </summary>
public static class RunCarry
{
    public const int Count = 5;

    public static float[] Capture(Scene scene)
    {
        var values = new float[Count];
        var ship = scene.Services.TryGet<ShipController>();
        var rig = scene.FindComponent<ForwardAndCamera>(includeInactive: true);
        if (ship is not null)
        {
            values[0] = ship.xVel;
            values[1] = ship.velocity;
            if (ship.weapon is BasicLazor laser) values[4] = laser.offset;
        }
        if (rig is not null)
        {
            values[2] = rig.easeIn;
            values[3] = rig.softVelocity;
        }
        return values;
    }

    public static void Restore(Scene scene, float[] values)
    {
        if (values.Length < Count) return;
        var ship = scene.Services.TryGet<ShipController>();
        var rig = scene.FindComponent<ForwardAndCamera>(includeInactive: true);
        if (ship is not null)
        {
            ship.xVel = values[0];
            ship.velocity = values[1];
            if (ship.weapon is BasicLazor laser) laser.offset = values[4];
        }
        if (rig is not null)
        {
            rig.easeIn = values[2];
            rig.softVelocity = values[3];
        }
    }
}
