/*
 * Renders a lead note by adding the same signal to both channels. Slow oscillators move the pitch
 * and pulse width of the main voice, a triangle adds the octave, and the sum is filtered and
 * shaped by levels prepared before the loop. The seed is not used.
 */
namespace Voidbore.Game.Sound.Synth;

/// <summary>A singing lead: a pulse whose width drifts, vibrato that sets in after the attack, and a gentle low pass.</summary>
public sealed class LeadSynth : Instrument
{
    public Envelope Amp = new(0.01, 0.3, 0.65, 0.18);
    public double Cutoff = 2600;
    public double Resonance = 0.9;
    public double VibratoHz = 5.2;
    public double VibratoSemitones = 0.12;
    public double VibratoDelay = 0.18;
    public float Level = 0.22f;
    /// <summary>A second voice an octave up, for brightness.</summary>
    public float Octave = 0.25f;

    public override double Duration(double gateSeconds) => Amp.Duration(gateSeconds);

    public override void Render(StereoBuffer into, double gateSeconds, double midi, float velocity, uint seed)
    {
        var rate = into.Rate;
        var hz = SynthMath.MidiToHz(midi);
        var pulse = new Oscillator(0);
        var upper = new Oscillator(0.25);
        var vibrato = new Oscillator(0);
        var widthLfo = new Oscillator(0.3);
        var filter = StateVariableFilter.Create(Cutoff, Resonance, rate);
        var levels = RentLevels(into.Length);
        Amp.Fill(levels.AsSpan(0, into.Length), gateSeconds, rate);
        var gain = Level * velocity;
        for (var i = 0; i < into.Length; i++)
        {
            var t = (double)i / rate;
            // No vibrato for the first 0.18 seconds, then a 0.25 second ramp to full depth at
            // 0.43. A depth of 0.12 semitones bends 440 Hz by about 3 Hz each way.
            var depth = t < VibratoDelay ? 0 : Math.Min(1, (t - VibratoDelay) / 0.25) * VibratoSemitones;
            var bend = Math.Pow(2.0, depth * vibrato.Sine(VibratoHz, rate) / 12.0);
            // The width stays between 0.32 and 0.68, so the pulse never narrows to silence.
            var width = 0.5 + 0.18 * widthLfo.Sine(0.7, rate);
            // Both voices take the same bend, which keeps them exactly an octave apart.
            var tone = pulse.Pulse(hz * bend, rate, width) + Octave * upper.Triangle(2 * hz * bend, rate);
            var value = filter.LowPass(tone) * levels[i] * gain;
            into.Left[i] += value;
            into.Right[i] += value;
        }
        ReturnLevels(levels);
    }
}
