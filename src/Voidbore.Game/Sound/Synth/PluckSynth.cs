/*
 * Adds one plucked note to the buffer it is given. Two decays shape it: the amplitude envelope,
 * filled into a rented array before the loop, and a filter envelope that falls from 1 inside the
 * loop whatever the gate. Both oscillators feed both filters in different shares, which gives the
 * stereo width.
 */
namespace Voidbore.Game.Sound.Synth;

/// <summary>A plucked synth: two slightly detuned oscillators through a low pass that snaps shut.</summary>
public sealed class PluckSynth : Instrument
{
    public double Decay = 0.35;
    public double Release = 0.08;
    public double Cutoff = 400;
    public double CutoffFromEnvelope = 5000;
    public double FilterDecay = 0.12;
    public double Resonance = 1.2;
    /// <summary>0 is a saw, 1 a square.</summary>
    public float Square = 0.3f;
    public double DetuneCents = 7;
    public float Level = 0.3f;

    /// <summary>
    /// Built anew on each read, so a changed Decay or Release counts from the next note.
    /// </summary>
    private Envelope Amp => new(0.002, Decay, 0, Release);

    public override double Duration(double gateSeconds) => Math.Min(Amp.Duration(gateSeconds), gateSeconds + Release * Envelope.TailConstants);

    public override void Render(StereoBuffer into, double gateSeconds, double midi, float velocity, uint seed)
    {
        var rate = into.Rate;
        var hz = SynthMath.MidiToHz(midi);
        var detune = Math.Pow(2.0, DetuneCents / 1200.0);
        var noise = new Noise(seed * 747796405u + 3);
        var a = new Oscillator(noise.NextUnit());
        var b = new Oscillator(noise.NextUnit());
        var left = StateVariableFilter.Create(Cutoff, Resonance, rate);
        var right = StateVariableFilter.Create(Cutoff, Resonance, rate);
        var levels = RentLevels(into.Length);
        Amp.Fill(levels.AsSpan(0, into.Length), gateSeconds, rate);
        var filterFactor = SynthMath.Coefficient(FilterDecay, rate);
        var filterEnv = 1f;
        // Soft notes are duller as well as quieter: velocity 0.5 gives 0.7, so the default cutoff
        // starts at 400 + 5000 * 0.7 = 3900 Hz instead of 5400.
        var brightness = 0.4 + 0.6 * velocity;
        var gain = Level * velocity;
        for (var i = 0; i < into.Length; i++)
        {
            if ((i & 15) == 0)
            {
                var cutoff = Cutoff + CutoffFromEnvelope * filterEnv * brightness;
                left.Tune(cutoff, Resonance, rate);
                right.Tune(cutoff, Resonance, rate);
            }
            // Decays on every frame, though the cutoff picks it up only on each sixteenth.
            filterEnv *= filterFactor;
            var sa = a.SawSquare(hz, rate, Square);
            var sb = b.SawSquare(hz * detune, rate, Square);
            var env = levels[i] * gain;
            into.Left[i] += left.LowPass(0.7f * sa + 0.3f * sb) * env;
            into.Right[i] += right.LowPass(0.3f * sa + 0.7f * sb) * env;
        }
        ReturnLevels(levels);
    }
}
