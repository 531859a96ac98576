/*
 * Maps each ship sound to a clip in Soundtrack.Clips, looked up again on every read, so callers
 * get whatever the set holds at that moment.
 */
using Voidbore.Game.Sound;
using Voidbore.Runtime.Audio;

namespace Voidbore.Game.Composition.ShipParts;

/// <summary>The ship's sounds, from the game's synthesized sound set.</summary>
public static class ShipSounds
{
    public static AudioClip? ShieldOn => Clip(Soundtrack.ShieldOn);
    public static AudioClip? ShieldOff => Clip(Soundtrack.ShieldOff);
    public static AudioClip? ShieldLoop => Clip(Soundtrack.ShieldLoop);
    public static AudioClip? BoostLoop => Clip(Soundtrack.BoosterLoop);
    public static AudioClip? Danger => Clip(Soundtrack.Danger);
    public static AudioClip? Laser => Clip(Soundtrack.Laser);
    public static AudioClip? BarReady => Clip(Soundtrack.Chime);
    public static AudioClip? Deflect => Clip(Soundtrack.Deflect);
    public static AudioClip? Drain => Clip(Soundtrack.Drain);
    public static AudioClip? HullHit => Clip(Soundtrack.HullHit);
    public static AudioClip? Explosion => Clip(Soundtrack.Explosion);

    /// <summary>
    /// A name missing from the set yields null instead of throwing, so the ship can still be built,
    /// with that source left without a clip.
    /// </summary>
    private static AudioClip? Clip(string name) => Soundtrack.Clips.TryGetValue(name, out var clip) ? clip : null;
}
