using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Game.Ship;

/// <summary>
/// The shield: takes one hit while on and breaks doing it, then keeps absorbing for half a second
/// after that hit; each absorbed hit is worth at most <see cref="ShipModule.level"/> damage points.
/// </summary>
public class BasicShield : ShipModule
{
    public const float AfterglowSeconds = 0.5f;
    public const float BreakingCost = 101f;

    public SpriteRenderer? gfx;
    public AudioSource? shieldOn;
    public AudioSource? shieldOff;
    public AudioSource? shieldLoop;
    public float offTime;

    public override float Drain => drain / level;

    public override void Activate()
    {
        base.Activate();
        if (!on) return;
        if (gfx is not null) gfx.Shown = true;
        shieldOn?.Play();
        shieldLoop?.Play();
    }

    public override void Deactivate()
    {
        base.Deactivate();
        if (gfx is not null) gfx.Shown = false;
        if (shieldLoop is not null && shieldLoop.IsPlaying)
        {
            shieldOff?.Play();
            shieldLoop.Stop();
        }
    }

    public override int Absorb(int damage)
    {
        if (damage < 1) return 0;
        var now = (float)Engine.Time.TimeSinceLevelLoad;
        if (on) offTime = now;
        else if (!(now < offTime + AfterglowSeconds)) return 0;
        Power = Power - BreakingCost;
        return Math.Clamp(damage, 0, level);
    }
}
