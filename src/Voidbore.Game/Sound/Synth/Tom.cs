/*
 * Renders a struck drum by adding a decaying sine and a shorter band-passed noise burst equally to
 * both sides of the buffer. Duration depends on Decay alone, so the gate does not change how long
 * a note rings. Render starts each note from fresh state.
 */
namespace Voidbore.Game.Sound.Synth;

/// <summary>A tuned drum: a sine falling onto the note's pitch, with a breath of noise. The note's pitch sets the drum.</summary>
public sealed class Tom : Instrument
{
    public double Decay = 0.32;
    public double Bend = 1.7;
    public float Level = 0.5f;

    public override double Duration(double gateSeconds) => Decay * Envelope.TailConstants;

    public override void Render(StereoBuffer into, double gateSeconds, double midi, float velocity, uint seed)
    {
        var rate = into.Rate;
        var hz = SynthMath.MidiToHz(midi);
        var noise = new Noise(seed + 77);
        var band = StateVariableFilter.Create(hz * 6, 1.2, rate);
        // The sweep is the extra pitch in Hz, so the sine starts at hz * Bend. For note 69 that is
        // 748 Hz, dropping to about 553 after 0.05 seconds and settling at 440.
        double phase = 0, sweep = hz * (Bend - 1), amp = 1;
        var sweepFactor = Math.Exp(-1.0 / (0.05 * rate));
        var ampFactor = Math.Exp(-1.0 / (Decay * rate));
        var noiseFactor = Math.Exp(-1.0 / (0.03 * rate));
        double noiseAmp = 0.4;
        var gain = Level * velocity;
        for (var i = 0; i < into.Length; i++)
        {
            // Ramps the sine in over 40 frames; the noise skips this ramp and so supplies the
            // first attack.
            var attack = i < 40 ? i / 40.0 : 1.0;
            var value = (float)(Math.Sin(2 * Math.PI * phase) * amp * attack) + band.BandPass(noise.Next()) * (float)noiseAmp;
            phase += (hz + sweep) / rate;
            if (phase > 1) phase -= 1;
            sweep *= sweepFactor;
            amp *= ampFactor;
            noiseAmp *= noiseFactor;
            into.Left[i] += value * gain;
            into.Right[i] += value * gain;
        }
    }
}
