/*
 * Adds one pad note to the buffer it is given. Render first fixes the pitch, start phase and pan
 * weights of each saw, then fills a rented array with the amplitude envelope, then mixes frame by
 * frame. That envelope drives both the loudness and the filter cutoff. The start phases are drawn
 * from the seed, so a repeated seed repeats them.
 */
namespace Voidbore.Game.Sound.Synth;

/// <summary>Detuned saws spread across the stereo field, through a resonant low pass that opens with the envelope.</summary>
public sealed class PadSynth : Instrument
{
    public int Voices = 5;
    public double DetuneCents = 12;
    public Envelope Amp = new(0.5, 1.5, 0.75, 1.0);
    public double Cutoff = 900;
    public double CutoffFromEnvelope = 1400;
    public double Resonance = 0.9;
    /// <summary>Level of a sine an octave up, for air.</summary>
    public float Shimmer;
    /// <summary>0 is all saw, 1 all triangle: softer pads lean on the triangle.</summary>
    public float Softness;
    public float Level = 0.35f;

    public override double Duration(double gateSeconds) => Amp.Duration(gateSeconds);

    public override void Render(StereoBuffer into, double gateSeconds, double midi, float velocity, uint seed)
    {
        var rate = into.Rate;
        var hz = SynthMath.MidiToHz(midi);
        var phases = new double[Voices];
        var increments = new double[Voices];
        var leftWeights = new float[Voices];
        var rightWeights = new float[Voices];
        var noise = new Noise(seed * 2654435761u + 1);
        for (var v = 0; v < Voices; v++)
        {
            // Runs evenly from -1 to 1, so five voices get -1, -0.5, 0, 0.5 and 1 and the outer
            // two are off by the full DetuneCents. A single voice stays centred, which avoids a
            // division by zero.
            var spread = Voices == 1 ? 0.0 : 2.0 * v / (Voices - 1) - 1.0;
            increments[v] = Math.Min(0.5, hz * Math.Pow(2.0, spread * DetuneCents / 1200.0) / rate);
            phases[v] = noise.NextUnit();
            var pan = (float)spread * 0.8f;
            // The squares of both weights add up to one, so a voice keeps its power at any pan.
            leftWeights[v] = MathF.Sqrt(0.5f * (1f - pan));
            rightWeights[v] = MathF.Sqrt(0.5f * (1f + pan));
        }
        var shimmer = new Oscillator(noise.NextUnit());
        var left = StateVariableFilter.Create(Cutoff, Resonance, rate);
        var right = StateVariableFilter.Create(Cutoff, Resonance, rate);
        var levels = RentLevels(into.Length);
        Amp.Fill(levels.AsSpan(0, into.Length), gateSeconds, rate);
        // Voices with unrelated phases add in power, so the root keeps the loudness about even as
        // Voices changes.
        var gain = Level * velocity / MathF.Sqrt(Voices);
        var saw = 1f - Softness;
        var soft = Softness;
        for (var i = 0; i < into.Length; i++)
        {
            var env = levels[i];
            if ((i & 15) == 0)
            {
                // Tuning takes a tangent, so it happens once in 16 frames. With the defaults a
                // full envelope gives 900 + 1400 = 2300 Hz.
                var cutoff = Cutoff + CutoffFromEnvelope * env;
                left.Tune(cutoff, Resonance, rate);
                right.Tune(cutoff * 1.01, Resonance, rate);
            }
            float l = 0, r = 0;
            for (var v = 0; v < phases.Length; v++)
            {
                var phase = phases[v];
                var increment = increments[v];
                var s = saw * (float)(2.0 * phase - 1.0 - SynthMath.PolyBlep(phase, increment));
                if (soft > 0) s += soft * (float)(phase < 0.5 ? 4.0 * phase - 1.0 : 3.0 - 4.0 * phase);
                phase += increment;
                // One subtraction is enough, because the increments are capped at 0.5.
                if (phase >= 1.0) phase -= 1.0;
                phases[v] = phase;
                l += s * leftWeights[v];
                r += s * rightWeights[v];
            }
            // Joins after the filters, so the cutoff does not dull it, but still follows the
            // envelope.
            var air = Shimmer > 0 ? Shimmer * shimmer.Sine(2 * hz, rate) : 0f;
            into.Left[i] += (left.LowPass(l) + air) * env * gain;
            into.Right[i] += (right.LowPass(r) + air) * env * gain;
        }
        ReturnLevels(levels);
    }
}
