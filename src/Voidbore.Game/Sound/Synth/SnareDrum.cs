/*
 * Adds one snare hit to the buffer it is given. The tone is the same on both sides, while each
 * side has its own noise generator and filters. Tone and noise fade by separate per-frame factors,
 * and neither the gate nor the note's pitch changes the sound.
 */
namespace Voidbore.Game.Sound.Synth;

/// <summary>Two short tones for the drum's body and band-passed noise for the wires, wider than the tone.</summary>
public sealed class SnareDrum : Instrument
{
    public double ToneHz = 185;
    public double ToneDecay = 0.07;
    public double NoiseDecay = 0.16;
    public double NoiseHz = 3500;
    public float Tone = 0.55f;
    public float Wires = 0.7f;
    public float Level = 0.55f;

    public override double Duration(double gateSeconds) => Math.Max(ToneDecay, NoiseDecay) * Envelope.TailConstants;

    public override void Render(StereoBuffer into, double gateSeconds, double midi, float velocity, uint seed)
    {
        var rate = into.Rate;
        var left = new Noise(seed * 3 + 1);
        var right = new Noise(seed * 7 + 5);
        var bandL = StateVariableFilter.Create(NoiseHz, 0.8, rate);
        var bandR = StateVariableFilter.Create(NoiseHz * 1.07, 0.8, rate);
        var highL = StateVariableFilter.Create(900, 0.7, rate);
        var highR = StateVariableFilter.Create(900, 0.7, rate);
        // Falls to 1/e, about 37 %, after ToneDecay seconds.
        var toneFactor = Math.Exp(-1.0 / (ToneDecay * rate));
        var noiseFactor = Math.Exp(-1.0 / (NoiseDecay * rate));
        double toneAmp = Tone, noiseAmp = Wires;
        var gain = Level * velocity;
        for (var i = 0; i < into.Length; i++)
        {
            var t = (double)i / rate;
            // A 24-frame ramp from silence, so the noise does not start with a click.
            var attack = i < 24 ? i / 24f : 1f;
            // The second partial, at half strength, lies at 185 * 1.78, about 329 Hz.
            var tone = (float)((Math.Sin(2 * Math.PI * ToneHz * t) + 0.5 * Math.Sin(2 * Math.PI * ToneHz * 1.78 * t)) * toneAmp);
            // Each side draws two noise values a frame, one for the band and one for the
            // unfiltered hiss; the high pass then thins out what lies below 900 Hz, where the tone
            // sits.
            var wl = highL.HighPass(bandL.BandPass(left.Next()) * 2f + left.Next() * 0.3f);
            var wr = highR.HighPass(bandR.BandPass(right.Next()) * 2f + right.Next() * 0.3f);
            into.Left[i] += (tone + wl * (float)noiseAmp) * gain * attack;
            into.Right[i] += (tone + wr * (float)noiseAmp) * gain * attack;
            toneAmp *= toneFactor;
            noiseAmp *= noiseFactor;
        }
    }
}
