/*
 * Holds the sound settings the music states draw on, one factory method per instrument. A piece
 * passes the result to Song.Add and then shapes the track around it with gain, pan, sends, drive
 * or filters, so tone is decided here and placement in the piece. The synth presets build a new
 * instrument on each call. Several serve more than one state, so a change here can be heard in
 * pieces other than the one being worked on.
 */
using Voidbore.Game.Sound.Synth;

namespace Voidbore.Game.Sound;

/// <summary>The soundtrack's instrument presets, shared by its pieces so they sound like one game.</summary>
public static class Instruments
{
    public static PadSynth WarmPad() => new()
    {
        Voices = 5,
        DetuneCents = 10,
        Softness = 0.55f,
        Cutoff = 550,
        CutoffFromEnvelope = 900,
        Resonance = 0.8,
        Amp = new Envelope(0.9, 2.0, 0.8, 0.6),
        Level = 0.3f,
    };

    /// <summary>
    /// Played by both the bright and the racing state, in loop and transition alike. Its filter
    /// starts higher and opens further than WarmPad's, and its shorter envelope lets chords speak
    /// within a bar.
    /// </summary>
    public static PadSynth BrightPad() => new()
    {
        Voices = 5,
        DetuneCents = 14,
        Softness = 0.15f,
        Cutoff = 1500,
        CutoffFromEnvelope = 2200,
        Resonance = 0.9,
        Shimmer = 0.12f,
        Amp = new Envelope(0.25, 1.2, 0.75, 0.35),
        Level = 0.26f,
    };

    public static PadSynth DarkPad() => new()
    {
        Voices = 4,
        DetuneCents = 9,
        Softness = 0.3f,
        Cutoff = 320,
        CutoffFromEnvelope = 700,
        Resonance = 1.6,
        Amp = new Envelope(1.2, 2.5, 0.8, 0.7),
        Level = 0.34f,
    };

    /// <summary>
    /// A pad synth made to act like a guitar by a nearly instant attack, 0.004 against BrightPad's
    /// 0.25. The distortion is not part of the preset: HeavyState sets Drive on the track.
    /// </summary>
    public static PadSynth PowerChord() => new()
    {
        Voices = 3,
        DetuneCents = 8,
        Cutoff = 1600,
        CutoffFromEnvelope = 1400,
        Resonance = 0.9,
        Amp = new Envelope(0.004, 0.6, 0.75, 0.08),
        Level = 0.3f,
    };

    public static PluckSynth SoftPluck() => new()
    {
        Decay = 0.45,
        Cutoff = 500,
        CutoffFromEnvelope = 2800,
        FilterDecay = 0.16,
        Resonance = 1.0,
        Square = 0.5f,
        Level = 0.26f,
    };

    public static PluckSynth SawArp() => new()
    {
        Decay = 0.16,
        Release = 0.05,
        Cutoff = 700,
        CutoffFromEnvelope = 4200,
        FilterDecay = 0.07,
        Resonance = 1.6,
        Square = 0.08f,
        Level = 0.2f,
    };

    /// <summary>
    /// Level is low for a plucked sound, and the pieces make up for it in Balance, by 1.7 in the
    /// bright loop and 2.75 in the racing one. Raising it here calls for lowering both.
    /// </summary>
    public static PluckSynth Glass() => new()
    {
        Decay = 0.22,
        Release = 0.06,
        Cutoff = 1800,
        CutoffFromEnvelope = 6000,
        FilterDecay = 0.05,
        Resonance = 1.1,
        Square = 0.9f,
        DetuneCents = 10,
        Level = 0.12f,
    };

    public static BassSynth SubBass() => new()
    {
        Square = 0.1f,
        Sub = 0.9f,
        Cutoff = 140,
        CutoffFromEnvelope = 260,
        FilterDecay = 0.3,
        Resonance = 0.8,
        Amp = new Envelope(0.02, 0.8, 0.8, 0.25),
        Level = 0.42f,
    };

    /// <summary>
    /// The short filter decay gives each note a quick bite that closes again, which keeps a run of
    /// eighth notes distinct.
    /// </summary>
    public static BassSynth RollingBass() => new()
    {
        Square = 0.25f,
        Sub = 0.55f,
        Cutoff = 220,
        CutoffFromEnvelope = 1500,
        FilterDecay = 0.06,
        Resonance = 1.5,
        Amp = new Envelope(0.002, 0.12, 0.5, 0.04),
        Level = 0.4f,
    };

    /// <summary>
    /// Carries its drive in the preset, so the heavy and racing loops get the same grit without
    /// setting it on their tracks.
    /// </summary>
    public static BassSynth GrowlBass() => new()
    {
        Square = 0.55f,
        Sub = 0.6f,
        Cutoff = 260,
        CutoffFromEnvelope = 2200,
        FilterDecay = 0.09,
        Resonance = 1.8,
        Drive = 3.5f,
        Amp = new Envelope(0.002, 0.2, 0.7, 0.04),
        Level = 0.36f,
    };

    /// <summary>
    /// With no envelope amount the filter stays at its cutoff, so the note holds one steady colour
    /// after its slow rise.
    /// </summary>
    public static BassSynth Drone() => new()
    {
        Square = 0.4f,
        Sub = 0.7f,
        Cutoff = 120,
        CutoffFromEnvelope = 0,
        Resonance = 2.2,
        Drive = 2f,
        Amp = new Envelope(1.5, 2, 1, 0.5),
        Level = 0.3f,
    };

    /// <summary>
    /// A ratio of 1 puts the overtones on whole multiples of the note, which sounds in tune.
    /// IndexDecay is shorter than Decay, so the bright strike fades first and leaves a plainer
    /// tone.
    /// </summary>
    public static BellSynth ElectricPiano() => new()
    {
        Ratio = 1.0,
        Index = 1.3,
        IndexDecay = 0.5,
        Decay = 1.4,
        Release = 0.35,
        DetuneCents = 5,
        Level = 0.2f,
    };

    public static BellSynth Bell() => new()
    {
        Ratio = 3.5,
        Index = 1.8,
        IndexDecay = 0.3,
        Decay = 1.8,
        Release = 0.6,
        DetuneCents = 3,
        Level = 0.16f,
    };

    /// <summary>
    /// A ratio near the square root of two puts overtones off the harmonic series, the first sum at
    /// about 2.414 times the note, hence the uneasy ring.
    /// </summary>
    public static BellSynth EerieBell() => new()
    {
        Ratio = 1.414,
        Index = 2.6,
        IndexDecay = 0.8,
        Decay = 2.2,
        Release = 0.9,
        DetuneCents = 9,
        Level = 0.14f,
    };

    public static LeadSynth Lead() => new() { Level = 0.17f, Cutoff = 3000, Octave = 0.3f };

    public static KickDrum Kick() => new();
    /// <summary>
    /// Falls from 190 to 42 Hz; the short PitchDecay makes the drop heard as a punch rather than a
    /// slide.
    /// </summary>
    public static KickDrum HeavyKick() => new() { StartHz = 190, EndHz = 42, PitchDecay = 0.04, Decay = 0.36, Click = 0.5f, Drive = 2.6f, Level = 0.85f };
    public static SnareDrum Snare() => new();
    public static SnareDrum BigSnare() => new() { ToneHz = 170, NoiseDecay = 0.24, Tone = 0.7f, Wires = 0.85f, Level = 0.62f };
    /// <summary>
    /// Method and type share a name; new() takes the type from the return type.
    /// </summary>
    public static Clap Clap() => new();
    public static HiHat ClosedHat() => HiHat.Closed();
    public static HiHat OpenHat() => HiHat.Open();
    public static HiHat Crash() => HiHat.Crash();
    public static HiHat Ride() => HiHat.Ride();
    public static Tom Tom() => new();
    /// <summary>
    /// Default sweep only. The state transitions create their own Riser because each sets its own
    /// FromHz and ToHz.
    /// </summary>
    public static Riser Riser() => new();
    public static Impact Impact() => new();
}
