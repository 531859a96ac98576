using Voidbore.Game.Ship;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Replays;

/// <summary>
/// The little a run inherits from the run before it. The ship keeps its steering momentum and speed
/// through <c>Reset</c>, its laser the side the next shot leaves from and the time of its last shot,
/// its shield and booster the time they were last on (all on the game clock, which a replay restores),
/// and the camera rig its ease and smoothed speed; a replay writes them down at the
/// start and puts them back, so that a run flown second in a session plays the same in a fresh game.
/// </summary>
public static class RunCarry
{
    public const int Count = 8;

    public static float[] Capture(Scene scene)
    {
        var values = new float[Count];
        var ship = scene.Services.TryGet<ShipController>();
        var rig = scene.FindComponent<ForwardAndCamera>(includeInactive: true);
        if (ship is not null)
        {
            values[0] = ship.xVel;
            values[1] = ship.velocity;
            if (ship.weapon is BasicLazor laser)
            {
                values[4] = laser.offset;
                values[5] = laser.timer;
            }
            if (ship.shield is BasicShield shield) values[6] = shield.offTime;
            if (ship.boost is BasicBooster booster) values[7] = booster.stopTime;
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
            if (ship.weapon is BasicLazor laser)
            {
                laser.offset = values[4];
                laser.timer = values[5];
            }
            if (ship.shield is BasicShield shield) shield.offTime = values[6];
            if (ship.boost is BasicBooster booster) booster.stopTime = values[7];
        }
        if (rig is not null)
        {
            rig.easeIn = values[2];
            rig.softVelocity = values[3];
        }
    }
}
