using Voidbore.Runtime.Audio;

namespace Voidbore.Game.Content.ShipParts;

/// <summary>The ship's sounds, from the game's synthesized sound set.</summary>
public static class ShipSounds
{
    public static AudioClip? ShieldOn => null;
    public static AudioClip? ShieldOff => null;
    public static AudioClip? ShieldLoop => null;
    public static AudioClip? BoostLoop => null;
    public static AudioClip? Danger => null;
    public static AudioClip? BarReady => null;
}
