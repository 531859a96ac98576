using Voidbore.Game.Composition;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Game.Ship;

/// <summary>
/// How each kind of hit looks and sounds beyond what the ship's own rules do, so a player can tell them
/// apart at once: a hit turned away by a module rings and lights the tube in that module's colour; a
/// hit that only drains energy hums down and dims the tube violet; a lost wing thuds, flashes the tube
/// orange and shakes the camera; the fatal hit explodes, flashes the tube red and shakes it hardest.
/// </summary>
public sealed class HitLooks : GameComponent
{
    public enum Kind { Absorbed, Drained, WingLost, Fatal }

    public static readonly Color DrainColor = new(0.62f, 0.3f, 1f, 1f);
    public static readonly Color WingColor = new(1f, 0.45f, 0.12f, 1f);
    public static readonly Color FatalColor = new(1f, 0.1f, 0.06f, 1f);

    public Color shieldColor = Color.White;
    public Color boostColor = Color.White;
    public AudioSource? deflect;
    public AudioSource? drain;
    public AudioSource? hullHit;
    public AudioSource? explosion;

    /// <summary>The last hit shown, for tests and replays of a run's look.</summary>
    public Kind? Last { get; private set; }

    /// <summary>Shows a hit of the given kind; <paramref name="absorber"/> is the module that turned it away, if one did.</summary>
    public void Show(Kind kind, ShipModule? absorber = null)
    {
        var moduleColor = absorber is BasicShield ? shieldColor : absorber is BasicBooster ? boostColor : Color.White;
        Last = kind;
        var tube = Scene.Services.TryGet<TubeLook>();
        var kick = Scene.Services.TryGet<CameraKick>();
        switch (kind)
        {
            case Kind.Absorbed:
                deflect?.Play();
                tube?.Flash(moduleColor, 0.6f, 0.35f);
                break;
            case Kind.Drained:
                drain?.Play();
                tube?.Flash(DrainColor, 0.45f, 0.6f);
                break;
            case Kind.WingLost:
                hullHit?.Play();
                tube?.Flash(WingColor, 0.8f, 0.5f);
                kick?.Shake(0.08f, 0.35f);
                break;
            case Kind.Fatal:
                explosion?.Play();
                tube?.Flash(FatalColor, 1f, 0.9f);
                kick?.Shake(0.18f, 0.7f);
                break;
        }
    }
}
