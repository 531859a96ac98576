/*
 * Renders a centred boom plus separate filtered noise for each channel. Pitch, loudness and noise
 * level each fall by their own per-frame factor, and the noise level also steers its filter. Gate
 * and pitch arguments are ignored.
 */
namespace Voidbore.Game.Sound.Synth;

/// <summary>A cinematic hit: a falling sub boom under a burst of darkening noise.</summary>
public sealed class Impact : Instrument
{
    public double Decay = 1.1;
    public double NoiseDecay = 0.45;
    public double StartHz = 90;
    public double EndHz = 34;
    public float Noise = 0.5f;
    public float Level = 0.7f;

    public override double Duration(double gateSeconds) => Decay * 6;

    public override void Render(StereoBuffer into, double gateSeconds, double midi, float velocity, uint seed)
    {
        var rate = into.Rate;
        var left = new Noise(seed * 29 + 1);
        var right = new Noise(seed * 31 + 7);
        var lowL = StateVariableFilter.Create(3000, 0.8, rate);
        var lowR = StateVariableFilter.Create(3000, 0.8, rate);
        double phase = 0, sweep = StartHz - EndHz, amp = 1, noiseAmp = Noise;
        var sweepFactor = Math.Exp(-1.0 / (0.12 * rate));
        var ampFactor = Math.Exp(-1.0 / (Decay * rate));
        var noiseFactor = Math.Exp(-1.0 / (NoiseDecay * rate));
        var gain = Level * velocity;
        for (var i = 0; i < into.Length; i++)
        {
            if ((i & 15) == 0)
            {
                // Dividing by the starting level makes the sweep independent of how loud the noise
                // is: it opens at 4150 Hz and sinks towards 150. The floor avoids dividing by zero
                // when Noise is 0.
                var cutoff = 150 + 4000 * noiseAmp / Math.Max(Noise, 1e-3);
                lowL.Tune(cutoff, 0.8, rate);
                lowR.Tune(cutoff * 1.05, 0.8, rate);
            }
            var attack = i < 64 ? i / 64.0 : 1.0;
            // Clipped before the fade, so the boom keeps its tone as it gets quieter.
            var boom = (float)(SynthMath.SoftClip((float)(Math.Sin(2 * Math.PI * phase) * 1.8)) * amp * attack);
            // The pitch slides from 90 Hz towards 34 and is near 55 after 0.12 seconds.
            phase += (EndHz + sweep) / rate;
            if (phase > 1) phase -= 1;
            sweep *= sweepFactor;
            amp *= ampFactor;
            var a = (float)noiseAmp;
            noiseAmp *= noiseFactor;
            into.Left[i] += (boom + lowL.LowPass(left.Next()) * a) * gain;
            into.Right[i] += (boom + lowR.LowPass(right.Next()) * a) * gain;
        }
    }
}
